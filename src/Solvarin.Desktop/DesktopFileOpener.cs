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

    /// <summary>The full path of an existing <paramref name="kind"/>, or null with a log line saying why not.</summary>
    private static string? Existing(string path, string kind, Func<string, bool> exists, Action<string> log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log("Open: not a usable " + (kind == "file" ? "path" : kind) + " (" + e.Message + ")");
            return null;
        }
        if (!exists(full))
        {
            log("Open: no " + kind + " at " + full);
            return null;
        }
        return full;
    }

    /// <summary>Opens an existing folder in the desktop's file manager; false, with a log line, when it cannot.</summary>
    public static bool OpenFolder(string path, Action<string> log)
    {
        if (Existing(path, "folder", Directory.Exists, log) is not { } full)
            return false;
        try
        {
            using var process = Process.Start(StartInfo(full));
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log("Open: could not start the file manager for " + full + " (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Starts the handler; <paramref name="failedLater"/> runs on a pool thread when it then ends in failure.</summary>
    public static bool Open(string path, Action<string> log, Action? failedLater = null)
    {
        if (Existing(path, "file", File.Exists, log) is not { } full)
            return false;
        try
        {
            var process = Process.Start(StartInfo(full));
            // With the shell association Windows may hand the file to a running program and return no process.
            if (process is null) return OperatingSystem.IsWindows();
            // xdg-open learns only after starting that nothing can show the file (exit 3 or 4): the log says so.
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                var code = process.ExitCode;
                process.Dispose();
                if (code == 0) return;
                log("Open: the default handler ended with " + code + " for " + full);
                failedLater?.Invoke();
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log("Open: could not start the default handler for " + full + " (" + e.Message + ")");
            return false;
        }
    }
}
