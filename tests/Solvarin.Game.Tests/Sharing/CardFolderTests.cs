/*
 * Tests CardFolder on real files in a temporary folder, with a fixed clock so that file ages are
 * exact. RemoveOld deletes a file if its name fits the card pattern exactly, it is more than a
 * week old and it lies directly in the folder that was checked. It returns null when the cleanup
 * ran and an error text when it could not, while Create throws. The remaining tests cover new
 * names, the choice of the cache directory and the check for a usable card.
 */
namespace Solvarin.Game.Tests.Sharing;

public sealed class CardFolderTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 15, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Counts back from the fixed clock in UTC, so the ages do not depend on the machine's date or
    /// time zone.
    /// </summary>
    private static DateTime DaysAgo(double days) => Now.UtcDateTime.AddDays(-days);

    [Fact]
    public void CleanupDeletesOnlyOurCardsOlderThanAWeekInTheCardFolder()
    {
        using var temp = new TempFolder();
        var folder = new CardFolder(temp.Root, new FixedClock(Now));
        folder.Create();
        string In(string name) => Path.Combine(CardFolder.DirectoryName, name);

        var old = temp.Write(In("Solvarin-20261216-120000-0a1b2c3d.png"), DaysAgo(8));
        var recent = temp.Write(In("Solvarin-20261218-120000-0a1b2c3e.png"), DaysAgo(6));
        // All of these are 30 days old, so only their name or place protects them: a word instead
        // of the time, upper-case hex digits, an extra ending, a small first letter, a foreign
        // name.
        string[] strangers =
        [
            temp.Write(In("Solvarin-holiday.png"), DaysAgo(30)),
            temp.Write(In("Solvarin-20261216-120000-0A1B2C3D.png"), DaysAgo(30)),
            temp.Write(In("Solvarin-20261216-120000-0a1b2c3d.png.bak"), DaysAgo(30)),
            temp.Write(In("solvarin-20261216-120000-0a1b2c3d.png"), DaysAgo(30)),
            temp.Write(In("notes.txt"), DaysAgo(30)),
            // A folder inside the card folder, and the cache directory beside it, are not the card folder.
            temp.Write(In(Path.Combine("Solvarin-20261216-120000-0a1b2c3f.png", "Solvarin-20261201-120000-00000001.png")), DaysAgo(30)),
            temp.Write("Solvarin-20261201-120000-00000002.png", DaysAgo(30)),
            temp.Write(Path.Combine("elsewhere", "Solvarin-20261201-120000-00000003.png"), DaysAgo(30)),
        ];
        // A card-named link in the folder pointing out of it: neither the link nor its target goes.
        var target = temp.Write(Path.Combine("elsewhere", "photo.png"), DaysAgo(30));
        var link = Path.Combine(folder.DirectoryPath, "Solvarin-20261201-120000-00000004.png");
        File.CreateSymbolicLink(link, target);

        // Null although many files were left alone: skipping a stranger or a link is not an error.
        Assert.Null(folder.RemoveOld());

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.All(strangers, path => Assert.True(File.Exists(path), path));
        Assert.True(File.Exists(target));
        // File.Exists would look at the link's target, so the link itself is checked through
        // LinkTarget.
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }

    [Fact]
    public void CleanupNeverFollowsACardFolderThatIsALink()
    {
        using var temp = new TempFolder();
        var elsewhere = temp.Write(Path.Combine("elsewhere", "Solvarin-20261201-120000-00000005.png"), DaysAgo(30));
        Directory.CreateSymbolicLink(Path.Combine(temp.Root, CardFolder.DirectoryName), Path.GetDirectoryName(elsewhere)!);
        var folder = new CardFolder(temp.Root, new FixedClock(Now));

        // A linked folder is refused with an error text, unlike a link among the files, which is
        // passed over silently.
        Assert.NotNull(folder.RemoveOld());
        Assert.True(File.Exists(elsewhere));
    }

    [Fact]
    public void AFolderSwappedForALinkAfterTheCheckLeadsNoDeletionOutOfIt()
    {
        using var temp = new TempFolder();
        var folder = new CardFolder(temp.Root, new FixedClock(Now));
        folder.Create();
        var ours = temp.Write(Path.Combine(CardFolder.DirectoryName, "Solvarin-20261201-120000-000000ff.png"), DaysAgo(30));
        // The numbered names end at 000000c7, so the added 000000ff is no duplicate. It has the
        // same name as our own old card, so a deletion made by path through the new link would hit
        // it.
        var elsewhere = Enumerable.Range(0, 200)
            .Select(i => temp.Write(Path.Combine("elsewhere", $"Solvarin-20261201-120000-{i:x8}.png"), DaysAgo(30)))
            .Append(temp.Write(Path.Combine("elsewhere", "Solvarin-20261201-120000-000000ff.png"), DaysAgo(30)))
            .ToArray();
        var moved = Path.Combine(temp.Root, "moved-away");
        // Someone renames the checked folder away and puts a link to another folder in its place.
        folder.AfterFolderChecked = () =>
        {
            Directory.Move(folder.DirectoryPath, moved);
            Directory.CreateSymbolicLink(folder.DirectoryPath, Path.Combine(temp.Root, "elsewhere"));
        };

        // The swap does not count as an error, because the cleanup carries on in the folder it
        // checked.
        Assert.Null(folder.RemoveOld());

        Assert.All(elsewhere, path => Assert.True(File.Exists(path), path));
        // The folder that was checked is the one cleaned, wherever it went.
        Assert.False(File.Exists(Path.Combine(moved, Path.GetFileName(ours))));
    }

    [Fact]
    public void CleanupOfAMissingFolderReportsTheErrorInsteadOfThrowing()
    {
        using var temp = new TempFolder();
        var folder = new CardFolder(Path.Combine(temp.Root, "never-made"), new FixedClock(Now));

        Assert.False(string.IsNullOrEmpty(folder.RemoveOld()));
    }

    [Fact]
    public void AFolderUnderAFileCannotBeCreated()
    {
        using var temp = new TempFolder();
        var file = temp.Write("cache", DaysAgo(0));
        var folder = new CardFolder(file, new FixedClock(Now));

        // ThrowsAny also accepts exceptions derived from IOException, so the exact type may differ
        // between systems.
        Assert.ThrowsAny<IOException>(folder.Create);
    }

    [Fact]
    public void NewNamesCarryTheLocalTimeAndDiffer()
    {
        // A zone made here does not depend on the time zones installed on the machine.
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
        var folder = new CardFolder("/tmp/solvarin-cache", new FixedClock(Now, tokyo));

        var first = folder.NewFileName();
        var second = folder.NewFileName();

        // 15:00 UTC on the 24th is midnight on the 25th at nine hours ahead, so a name built from
        // UTC would fail on both date and time.
        Assert.StartsWith("Solvarin-20261225-000000-", first);
        Assert.True(CardFolder.IsCardName(first), first);
        // The clock stands still, so the difference has to come from the part after the time.
        Assert.NotEqual(first, second);
        Assert.Equal(Path.Combine("/tmp/solvarin-cache", "shared-cards"), Path.GetDirectoryName(folder.NewCardPath()));
    }

    [LinuxFoldersTheory]
    [InlineData("/srv/cache", null, "/srv/cache")]
    [InlineData("/srv/cache/../other", "/x", "/srv/other")]
    [InlineData(null, "/xdg", "/xdg/Solvarin")]
    [InlineData("", "/xdg", "/xdg/Solvarin")]
    public void CacheDirectoryComesFromTheSettingThenTheUserCache(string? setting, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?> { ["SOLVARIN_CACHE_DIR"] = setting, ["XDG_CACHE_HOME"] = xdg };

        // Variables are looked up through a function, so the test leaves the environment of the
        // process alone.
        Assert.Equal(expected, CardFolder.ResolveCacheDirectory(name => environment.GetValueOrDefault(name)));
    }

    [LinuxFoldersTheory]
    [InlineData("relative/cache")]
    [InlineData(null)]
    public void WithoutSettingsTheCacheIsInTheHomeFolder(string? xdg)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // A relative XDG_CACHE_HOME does not count.
        var resolved = CardFolder.ResolveCacheDirectory(name => name == "XDG_CACHE_HOME" ? xdg : null);

        Assert.Equal(Path.Combine(home, ".cache", "Solvarin"), resolved);
    }

    [Fact]
    public void OnlyAnExistingNonEmptyFileHoldsACard()
    {
        using var temp = new TempFolder();
        var full = temp.Write("full.png", DaysAgo(0), bytes: 10);
        var empty = temp.Write("empty.png", DaysAgo(0), bytes: 0);

        Assert.True(CardFolder.HoldsCard(full));
        Assert.False(CardFolder.HoldsCard(empty));
        Assert.False(CardFolder.HoldsCard(Path.Combine(temp.Root, "gone.png")));
        // A directory, an empty path and null all give false rather than an exception, so callers
        // need no check of their own.
        Assert.False(CardFolder.HoldsCard(temp.Root));
        Assert.False(CardFolder.HoldsCard(""));
        Assert.False(CardFolder.HoldsCard(null));
    }
}
