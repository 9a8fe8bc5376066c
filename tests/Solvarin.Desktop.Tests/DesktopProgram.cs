using System.Diagnostics;

namespace Solvarin.Desktop.Tests;

/// <summary>Starts the real desktop program, under a virtual display when one can be made.</summary>
internal static class DesktopProgram
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Solvarin.Desktop.dll");

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux())
            return Environment.GetEnvironmentVariable("CI") is null ? null : "the window test runs on Linux CI only";
        if (OnPath("xvfb-run") && OnPath("Xvfb")) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no display: neither Xvfb (xvfb-run) nor DISPLAY is available; install xvfb and xauth";
    }

    /// <summary>Runs the program without a display (for flags that stop before the window opens).</summary>
    public static (int Exit, string Output) RunDirect(TimeSpan timeout, string dataDirectory, params string[] args) =>
        Start(false, timeout, dataDirectory, args);

    public static (int Exit, string Output) Run(TimeSpan timeout, string dataDirectory, params string[] args) =>
        Start(OperatingSystem.IsLinux() && OnPath("xvfb-run") && OnPath("Xvfb"), timeout, dataDirectory, args);

    private static (int Exit, string Output) Start(bool useXvfb, TimeSpan timeout, string dataDirectory, string[] args)
    {
        var psi = new ProcessStartInfo(useXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (useXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -nolisten tcp", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SOLVARIN_DATA_DIR"] = dataDirectory;
        psi.Environment["SOLVARIN_CACHE_DIR"] = Path.Combine(dataDirectory, "cache");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the program did not finish in " + timeout + "\n" + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}
