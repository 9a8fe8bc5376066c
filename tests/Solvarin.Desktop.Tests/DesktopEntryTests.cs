/*
 * Runs the shell script that installs the Linux menu entry and checks the entry it writes. Install
 * copies the script and its template into a folder of the given name, runs it with the data and
 * home directories pointed into a temporary folder, and returns the exit code, the output and the
 * entry text. The tests then compare that text or expect a refusal.
 */
using System.Diagnostics;

namespace Solvarin.Desktop.Tests;

/// <summary>The Linux release's menu-entry installer, run from a folder as a player may have named it.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance; xUnit creates one per test case, so cases never meet in the
    /// same folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-entry-" + Guid.NewGuid().ToString("N"));

    public DesktopEntryTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [LinuxTheory]
    [InlineData("Solvarin-1.0-linux-x64")]
    [InlineData("Games & Friends | 100% fun")]
    public void TheEntryStartsTheGameInItsFolderWhateverTheFolderIsCalled(string folder)
    {
        var (exit, output, entry) = Install(folder);
        Assert.True(exit == 0, output);
        // A literal % must be written as %% in an Exec line, so "100% fun" is expected as "100%%
        // fun".
        var game = Path.Combine(dir, folder, "Solvarin").Replace("%", "%%");
        Assert.Contains("\nExec=\"" + game + "\"\n", entry);
    }

    [LinuxFact]
    public void AFolderTheEntryCannotNameIsRefusedWithAClearError()
    {
        var (exit, output, entry) = Install("say \"hello\"");
        Assert.NotEqual(0, exit);
        Assert.Contains("move the folder", output);
        // A refusal must also leave no entry behind.
        Assert.Null(entry);
    }

    private (int Exit, string Output, string? Entry) Install(string folder)
    {
        var here = Path.Combine(dir, folder);
        Directory.CreateDirectory(here);
        var linux = Path.Combine(RepositoryRoot(), "build", "linux");
        File.Copy(Path.Combine(linux, "install-desktop-entry.sh"), Path.Combine(here, "install-desktop-entry.sh"));
        File.Copy(Path.Combine(linux, "solvarin.desktop"), Path.Combine(here, "solvarin.desktop"));
        // The tests need only a file of this name; these four bytes are not a complete image.
        File.WriteAllBytes(Path.Combine(here, "solvarin.png"), [0x89, 0x50, 0x4E, 0x47]);

        var data = Path.Combine(dir, "data");
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(here, "install-desktop-entry.sh"));
        // Both variables point into the test folder, so the run does not add an entry to the real
        // user's menu.
        start.Environment["XDG_DATA_HOME"] = data;
        start.Environment["HOME"] = dir;
        using var process = Process.Start(start)!;
        // Read in the background while stdout is drained; reading one after the other could block
        // both processes once the unread pipe is full.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "the installer did not finish");
        var entry = Path.Combine(data, "applications", "solvarin.desktop");
        return (process.ExitCode, stdout + stderr.Result, File.Exists(entry) ? File.ReadAllText(entry) : null);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file, as the installer is
    /// taken from the source tree.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
            if (File.Exists(Path.Combine(at.FullName, "Solvarin.slnx"))) return at.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
