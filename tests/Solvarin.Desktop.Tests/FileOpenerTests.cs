/*
 * Checks how a file path is handed to the system's default program: StartInfo is inspected without
 * starting anything, and Open is called only with a missing file, where it must log one line and
 * return false.
 */
using Solvarin.Desktop;

namespace Solvarin.Desktop.Tests;

public class FileOpenerTests
{
    [Theory]
    [InlineData("card.png")]
    [InlineData("a card; rm -rf $HOME & echo.png")]
    [InlineData("-rf.png")]
    public void TheDefaultHandlerGetsThePathAsOneArgumentWithoutAShell(string name)
    {
        // The folder name adds a space to each case, and the joined path starts with the temp
        // directory, so "-rf.png" does not arrive as an option.
        var full = Path.Combine(Path.GetTempPath(), "solvarin cards", name);
        var start = DesktopFileOpener.StartInfo(full);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(start.UseShellExecute);
            Assert.Equal(full, start.FileName);
            Assert.Empty(start.Arguments);
            return;
        }
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal([full], start.ArgumentList);
        Assert.Empty(start.Arguments);
    }

    [Fact]
    public void AMissingFileIsNotHandedOn()
    {
        var logs = new List<string>();
        Assert.False(DesktopFileOpener.Open(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png"), logs.Add));
        Assert.Single(logs, l => l.StartsWith("Open: no file at ", StringComparison.Ordinal));
    }
}
