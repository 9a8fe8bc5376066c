using System.Diagnostics;
using System.Globalization;

namespace Solvarin.Desktop.Tests;

/// <summary>Runs X tools (a window manager, xdotool) against a display.</summary>
internal static class WindowTools
{
    /// <summary>Starts a long-running tool; the caller ends it.</summary>
    public static Process Start(string display, string tool, params string[] args)
    {
        var p = Launch(display, tool, args);
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    private static Process Launch(string display, string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + tool);
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Runs a tool to its end (at most ten seconds) and returns what it printed.</summary>
    public static string Run(string display, string tool, params string[] args)
    {
        using var p = Launch(display, tool, args);
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        return output.Result;
    }

    /// <summary>A window's client size as xdotool reports it; (0, 0) when it cannot tell.</summary>
    public static (int Width, int Height) Size(string display, string window)
    {
        foreach (var line in Run(display, "xdotool", "getwindowgeometry", window).Split('\n'))
        {
            var at = line.IndexOf("Geometry:", StringComparison.Ordinal);
            if (at < 0) continue;
            var parts = line[(at + 9)..].Trim().Split('x');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
                return (w, h);
        }
        return (0, 0);
    }
}
