using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Solvarin.Desktop.Tests;

/// <summary>Starts the real desktop program, on a virtual display of its own when Xvfb is there.</summary>
internal sealed class DesktopProgram : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task stderr;
    private readonly System.Text.StringBuilder errors = new();
    private readonly VirtualDisplay? display;

    private DesktopProgram(bool window, string dataDirectory, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (window && VirtualDisplay.CanStart) display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SOLVARIN_DATA_DIR"] = dataDirectory;
        psi.Environment["SOLVARIN_CACHE_DIR"] = Path.Combine(dataDirectory, "cache");
        if (display is not null) psi.Environment["DISPLAY"] = display.Name;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = Task.Run(() =>
        {
            for (var line = process.StandardError.ReadLine(); line is not null; line = process.StandardError.ReadLine())
                lock (errors) errors.AppendLine(line);
        });
    }

    /// <summary>What the program has written to standard error so far.</summary>
    public string OutputSoFar
    {
        get { lock (errors) return errors.ToString(); }
    }

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Solvarin.Desktop.dll");

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? NoDisplayReason()
    {
        if (VirtualDisplay.CanStart) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no display: Xvfb is not installed and DISPLAY is not set (install xvfb)";
    }

    /// <summary>Starts the program with a window.</summary>
    public static DesktopProgram StartWindow(string dataDirectory, params string[] args) => new(true, dataDirectory, args);

    /// <summary>Starts the program with a window and these environment variables set for it.</summary>
    public static DesktopProgram StartWindow(string dataDirectory, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        new(true, dataDirectory, args, environment);

    /// <summary>Runs the program to its end with a window.</summary>
    public static (int Exit, string Output) Run(TimeSpan timeout, string dataDirectory, params string[] args)
    {
        using var p = new DesktopProgram(true, dataDirectory, args);
        return p.Wait(timeout);
    }

    /// <summary>Runs the program without a display (for flags that stop before the window opens).</summary>
    public static (int Exit, string Output) RunDirect(TimeSpan timeout, string dataDirectory, params string[] args)
    {
        using var p = new DesktopProgram(false, dataDirectory, args);
        return p.Wait(timeout);
    }

    public int Id => process.Id;

    /// <summary>The X display the program draws on, or null when it was started without one.</summary>
    public string? DisplayName => display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY");

    public bool HasExited => process.HasExited;

    /// <summary>Waits, bounded, until the program logs that its window is open; false when it exited or never did.</summary>
    public bool WaitForWindow(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !process.HasExited && !OutputSoFar.Contains("Window: open")) Thread.Sleep(100);
        return !process.HasExited && OutputSoFar.Contains("Window: open");
    }

    public (int Exit, string Output) Wait(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the program did not finish in " + timeout + "\n" + OutputSoFar);
        }
        stderr.Wait(timeout);
        return (process.ExitCode, stdout.Result + OutputSoFar);
    }

    /// <summary>Asks the program to end as a service manager would.</summary>
    public void Terminate()
    {
        if (kill(process.Id, 15) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        display?.Dispose();
    }
}
