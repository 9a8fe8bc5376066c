using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Solvarin.Desktop.Tests;

/// <summary>An Xvfb server on a display number it picks itself, stopped on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    public static bool CanStart => OperatingSystem.IsLinux() && FindOnPath("Xvfb") is not null;

    /// <summary>Xvfb chooses a free display (and sees past stale lock files) and writes its number to the
    /// descriptor given with -displayfd, here its standard output.</summary>
    public static VirtualDisplay Start()
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var number))
        {
            _ = p.StandardOutput.ReadToEndAsync();
            return new VirtualDisplay(p, ":" + number);
        }
        Stop(p);
        var why = errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result.Trim() : "";
        p.Dispose();
        throw new InvalidOperationException("no virtual display could be started" + (why.Length > 0 ? ": " + why : ""));
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        Stop(server);
        server.Dispose();
    }

    // A terminated server removes its lock file and socket; a killed one leaves them behind for good.
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        kill(p.Id, SigTerm);
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            p.WaitForExit(5000);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
