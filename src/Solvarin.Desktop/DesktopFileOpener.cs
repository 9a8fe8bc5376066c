using System.ComponentModel;
using System.Diagnostics;

namespace Solvarin.Desktop;

/// <summary>Opens a file with the desktop's default handler, never through a command shell.</summary>
internal static class DesktopFileOpener
{
    /// <summary>How the handler is started for <paramref name="fullPath"/>: the path is always one argument
    /// (or, on Windows, the file itself handed to its shell association).</summary>
    public static ProcessStartInfo StartInfo(string fullPath)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(fullPath) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(fullPath);
        return start;
    }

    public static bool Open(string path, Action<string> log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log("Open: not a usable path (" + e.Message + ")");
            return false;
        }
        if (!File.Exists(full))
        {
            log("Open: no file at " + full);
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(full));
            // With the shell association Windows may hand the file to a running program and return no process.
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log("Open: could not start the default handler for " + full + " (" + e.Message + ")");
            return false;
        }
    }
}
