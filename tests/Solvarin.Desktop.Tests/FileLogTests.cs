/*
 * Tests the log that writes each line to the console and, with a UTC time in front, to a file of
 * limited size. Each test opens a FileLog on its own temporary folder and disposes it before
 * reading the file back.
 */
namespace Solvarin.Desktop.Tests;

public sealed class FileLogTests : IDisposable
{
    /// <summary>
    /// Not created here: FileLog.Open has to make the folder itself, and one test puts a file in
    /// its place.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string LogFile => Path.Combine(dir, "logs", FileLog.FileName);

    [Fact]
    public void EveryLineReachesTheConsoleAndTheFileWithItsTime()
    {
        var console = new StringWriter();
        using (var log = FileLog.Open(dir, console))
        {
            log.WriteLine("Window: open at 480x900");
            // Write and WriteLine together form one line, so the file must show one time for both
            // parts.
            log.Write("Font: ");
            log.WriteLine("using x");
        }
        Assert.Equal("Window: open at 480x900\nFont: using x\n", console.ToString());
        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z Window: open at 480x900$", lines[0]);
        Assert.EndsWith("Z Font: using x", lines[1]);
    }

    [Fact]
    public void TheFileStaysSmallAndKeepsOneEarlierPart()
    {
        const int limit = 4096;
        using (var log = FileLog.Open(dir, TextWriter.Null, limit))
        {
            // About 34 bytes a line with its time, so some 34 KB pass through a 4096-byte limit
            // and the file is replaced several times. Still only the current part and one earlier
            // part may remain.
            for (var i = 0; i < 1000; i++) log.WriteLine("line " + i);
        }
        Assert.InRange(new FileInfo(LogFile).Length, 1, limit);
        Assert.InRange(new FileInfo(LogFile + ".1").Length, 1, limit);
        Assert.EndsWith("line 999", File.ReadAllLines(LogFile)[^1]);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, "logs")).Length);

        // A new run over a full file starts afresh and never grows it past the limit.
        File.AppendAllText(LogFile, new string('x', limit));
        using (var log = FileLog.Open(dir, TextWriter.Null, limit)) log.WriteLine("next run");
        // Single also proves that the overfull content is no longer in the current file.
        Assert.EndsWith("next run", File.ReadAllLines(LogFile).Single());
    }

    [Fact]
    public void AnUnwritableFolderLeavesTheConsoleLogging()
    {
        // A file with the folder's name makes creating the folder fail.
        File.WriteAllText(dir, "a file where the data folder should be");
        try
        {
            var console = new StringWriter();
            using var log = FileLog.Open(dir, console);
            log.WriteLine("Audio: no output device");
            Assert.Contains("logging to standard error only", console.ToString());
            Assert.EndsWith("Audio: no output device\n", console.ToString());
        }
        finally
        {
            // The log is disposed at the end of the try block, before this runs. Dispose of the
            // class looks only for a folder, so the file is deleted here.
            File.Delete(dir);
        }
    }
}
