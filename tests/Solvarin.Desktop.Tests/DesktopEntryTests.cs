/*
 * Runs the real installer script through sh and checks the menu entry it writes. Install lays the
 * script out in a folder with the name under test and points the data folder at the test's own
 * directory, so every install in a test writes to the same Entry path. A usable name must appear
 * correctly quoted in that file; an unusable one must fail with a reason and leave the earlier
 * entry byte for byte as it was.
 */
using System.Diagnostics;

namespace Solvarin.Desktop.Tests;

/// <summary>The Linux release's menu-entry installer, run from a folder as a player may have named it.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test a directory of its own, so parallel runs cannot meet.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-entry-" + Guid.NewGuid().ToString("N"));

    public DesktopEntryTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // .NET cannot name a file whose name is not UTF-8, so the shell removes the folder.
        using var rm = Process.Start("rm", ["-rf", dir]);
        rm.WaitForExit();
    }

    private string Entry => Path.Combine(dir, "data", "applications", "solvarin.desktop");

    [LinuxTheory]
    [InlineData("Solvarin-1.0-linux-x64")]
    [InlineData("Games & Friends | 100% fun")]
    [InlineData("ゲーム")]
    public void TheEntryStartsTheGameInItsFolderWhateverTheFolderIsCalled(string folder)
    {
        var (exit, output) = Install(folder);
        Assert.True(exit == 0, output);
        // A single percent sign starts a field code in an Exec line, so a literal one is doubled:
        // "100% fun" becomes "100%% fun". The quotes checked below keep spaces, & and | inside one
        // argument.
        var game = Path.Combine(dir, folder, "Solvarin").Replace("%", "%%");
        Assert.Contains("\nExec=\"" + game + "\"\n", File.ReadAllText(Entry));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Entry)!, ".*")); // no temporary file left
    }

    // Folder names as the shell's printf %b writes them, so that bytes that are not UTF-8 can be given.
    [LinuxTheory]
    [InlineData("say \"hello\"", "without \"")]
    [InlineData("two\\nlines", "control characters")]
    [InlineData("ends in a newline\\n", "control characters")]
    [InlineData("tab\\tbed", "control characters")]
    [InlineData("carriage\\rreturn", "control characters")]
    [InlineData("latin1-caf\\0351", "UTF-8")]
    public void AFolderTheEntryCannotNameIsRefusedAndTheEarlierEntryStaysWhole(string folder, string reason)
    {
        // A good install comes first, so that there is an entry the refused one could damage.
        var (exit, output) = Install("good");
        Assert.True(exit == 0, output);
        var good = File.ReadAllBytes(Entry);

        (exit, output) = Install(folder);

        Assert.NotEqual(0, exit);
        Assert.Contains("move the folder", output);
        Assert.Contains(reason, output);
        Assert.Equal(good, File.ReadAllBytes(Entry));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Entry)!, ".*"));
    }

    /// <summary>Unpacks the installer into <paramref name="folder"/> (printf %b escapes) under the test's folder and runs it.</summary>
    private (int Exit, string Output) Install(string folder)
    {
        var linux = Path.Combine(RepositoryRoot(), "build", "linux");
        // Command substitution strips trailing newlines, so a dot is written after the name and
        // cut off again; without it the folder ending in a newline would lose it. The exec makes
        // the script's exit code that of the installer.
        const string Stage = """
            set -e
            name=$(printf '%b' "$1"; echo .)
            here="$2/${name%.}"
            mkdir -p "$here"
            cp "$3/install-desktop-entry.sh" "$3/solvarin.desktop" "$here/"
            printf '\211PNG' > "$here/solvarin.png"
            exec sh "$here/install-desktop-entry.sh"
            """;
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The second "sh" fills $0, so the folder, the test directory and the source folder arrive
        // as $1, $2 and $3 without any quoting.
        foreach (var argument in new[] { "-c", Stage, "sh", folder, dir, linux }) start.ArgumentList.Add(argument);
        // Both variables lead into the test directory, which keeps the installer away from the
        // real user's menu.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        start.Environment["HOME"] = dir;
        using var process = Process.Start(start)!;
        // Read in the background while stdout is read below; otherwise a full stderr pipe could
        // block the script and this method would wait forever.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "the installer did not finish");
        return (process.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Solvarin.slnx, so it does not
    /// depend on the working directory or the depth of the build output.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
            if (File.Exists(Path.Combine(at.FullName, "Solvarin.slnx"))) return at.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
