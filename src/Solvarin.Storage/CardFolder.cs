using System.Globalization;
using System.Text.RegularExpressions;

namespace Solvarin;

/// <summary>
/// The folder "shared-cards" in the cache directory where commemorative cards are written. Cards are scratch
/// copies for handing on: each capture removes the ones older than a week. Only files this game names are ever
/// removed, only in this one folder, and the cleanup never follows a link.
/// </summary>
public sealed partial class CardFolder
{
    public const string DirectoryName = "shared-cards";

    public const string CacheDirectoryVariable = "SOLVARIN_CACHE_DIR";

    private static readonly TimeSpan KeepFor = TimeSpan.FromDays(7);

    private readonly TimeProvider time;

    /// <param name="cacheDirectory">The game's cache directory; the card folder lies inside it.</param>
    public CardFolder(string cacheDirectory, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheDirectory);
        ArgumentNullException.ThrowIfNull(time);
        DirectoryPath = Path.GetFullPath(Path.Combine(cacheDirectory, DirectoryName));
        this.time = time;
    }

    /// <summary>Test hook: runs once the folder has been checked, before anything in it is removed.</summary>
    internal Action? AfterFolderChecked { get; set; }

    /// <summary>The full path of the card folder.</summary>
    public string DirectoryPath { get; }

    /// <summary>
    /// The game's cache directory: <c>SOLVARIN_CACHE_DIR</c> when set, otherwise the per-user cache folder plus
    /// "Solvarin" (<c>$XDG_CACHE_HOME</c> or <c>~/.cache</c> on Linux, <c>~/Library/Caches</c> on macOS,
    /// the local application data folder on Windows).
    /// </summary>
    public static string ResolveCacheDirectory(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var configured = environment(CacheDirectoryVariable);
        if (!string.IsNullOrEmpty(configured))
            return Path.GetFullPath(configured);
        return Path.GetFullPath(Path.Combine(UserCacheFolder(environment), "Solvarin"));
    }

    /// <summary>Whether <paramref name="name"/> is a card name this game makes ("Solvarin-yyyyMMdd-HHmmss-xxxxxxxx.png").</summary>
    public static bool IsCardName(string name) => CardName().IsMatch(name);

    /// <summary>Whether <paramref name="path"/> names an existing card with something in it.</summary>
    public static bool HoldsCard(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>A new card name: the local date and time and 8 random hex digits.</summary>
    public string NewFileName()
    {
        var now = time.GetLocalNow();
        return "Solvarin-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-"
            + Guid.NewGuid().ToString("N")[..8] + ".png";
    }

    /// <summary>The full path for a new card in the folder.</summary>
    public string NewCardPath() => Path.Combine(DirectoryPath, NewFileName());

    /// <summary>Creates the folder. Throws the file system's error when it cannot be made.</summary>
    public void Create() => Directory.CreateDirectory(DirectoryPath);

    /// <summary>
    /// Deletes the cards last written more than 7 days ago. Returns null when the cleanup ran through, or the
    /// error's message when a file system error stopped it (the cards not reached yet stay).
    /// </summary>
    public string? RemoveOld()
    {
        try
        {
            // The folder is opened once and checked (a real folder, not a link); everything removed is removed
            // through that handle, so a folder swapped for a link meanwhile leads nothing into another directory.
            using var folder = CheckedFolder.Open(DirectoryPath, out var refusal);
            if (folder is null)
                return "The card folder cannot be cleaned (" + refusal + "); nothing was removed.";
            AfterFolderChecked?.Invoke();

            var cutoff = time.GetUtcNow().UtcDateTime - KeepFor;
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = false,
                AttributesToSkip = FileAttributes.ReparsePoint,
                IgnoreInaccessible = false,
                MatchCasing = MatchCasing.CaseSensitive,
                MatchType = MatchType.Simple,
                ReturnSpecialDirectories = false,
            };
            // The listing only proposes names; each is looked up again in the folder that was checked.
            foreach (var name in Directory.EnumerateFiles(DirectoryPath, "Solvarin-*.png", options).Select(Path.GetFileName).ToList())
            {
                if (name is null || !IsCardName(name))
                    continue;
                if (folder.LastWriteOfFile(name) is { } written && written < cutoff)
                    folder.Delete(name);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return e.Message;
        }
    }

    private static string UserCacheFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Caches");

        // A relative XDG_CACHE_HOME is invalid and ignored, as the base directory rules say.
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        return Path.Combine(home, ".cache");
    }

    [GeneratedRegex(@"^Solvarin-[0-9]{8}-[0-9]{6}-[0-9a-f]{8}\.png\z", RegexOptions.CultureInvariant)]
    private static partial Regex CardName();
}
