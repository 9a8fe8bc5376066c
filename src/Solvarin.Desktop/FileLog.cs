using System.Globalization;
using System.Text;

namespace Solvarin.Desktop;

/// <summary>
/// The log file in the data folder (<c>logs/solvarin.log</c>): every line written to standard error also lands
/// here with its time, so a player without a console (a windowed program on Windows, a launcher on the desktop)
/// still has something to send. The file is kept small: past <see cref="MaximumBytes"/> it becomes
/// <c>solvarin.log.1</c> (replacing the one before) and a new file starts.
/// </summary>
internal sealed class FileLog : TextWriter
{
    public const long MaximumBytes = 512 * 1024;
    public const string FileName = "solvarin.log";

    private readonly TextWriter console;
    private readonly string path;
    private readonly long maximumBytes;
    private readonly Lock gate = new();
    private FileStream? file;
    private bool atLineStart = true;

    private FileLog(TextWriter console, string path, long maximumBytes)
    {
        this.console = console;
        this.path = path;
        this.maximumBytes = maximumBytes;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public string Path => path;

    /// <summary>
    /// A writer for standard error that copies every line to the log file under <paramref name="dataDirectory"/>.
    /// When the file cannot be opened, the console alone is written and one line says why.
    /// </summary>
    public static FileLog Open(string dataDirectory, TextWriter console, long maximumBytes = MaximumBytes)
    {
        var log = new FileLog(console, System.IO.Path.Combine(dataDirectory, "logs", FileName), maximumBytes);
        lock (log.gate) log.OpenFile();
        return log;
    }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        lock (gate)
        {
            try
            {
                console.Write(value);
            }
            catch (IOException)
            {
                // A closed standard error (a launcher that gave none) must not stop the file.
            }
            WriteFile(value);
        }
    }

    public override void WriteLine(string? value) => Write((value ?? "") + "\n");

    public override void WriteLine() => Write("\n");

    public override void Flush()
    {
        lock (gate)
        {
            console.Flush();
            file?.Flush();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (gate)
            {
                file?.Dispose();
                file = null;
            }
        }
        base.Dispose(disposing);
    }

    private void WriteFile(string value)
    {
        if (file is null) return;
        var text = new StringBuilder(value.Length + 32);
        foreach (var c in value)
        {
            if (atLineStart && c != '\n')
            {
                text.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture));
                atLineStart = false;
            }
            if (c == '\r') continue;
            text.Append(c);
            if (c == '\n') atLineStart = true;
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        try
        {
            if (file.Length + bytes.Length > maximumBytes && file.Length > 0) Rotate();
            file?.Write(bytes);
            file?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop("cannot write " + path + ": " + e.Message);
        }
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length >= maximumBytes) File.Move(path, path + ".1", overwrite: true);
            file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop("cannot open " + path + ": " + e.Message);
        }
    }

    private void Rotate()
    {
        file?.Dispose();
        file = null;
        File.Move(path, path + ".1", overwrite: true);
        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Stop(string why)
    {
        file?.Dispose();
        file = null;
        try
        {
            console.WriteLine("Log: " + why + "; logging to standard error only");
        }
        catch (IOException)
        {
        }
    }
}
