using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Solvarin.RoomServer.Tests;

/// <summary>The room server as a child process under a small descriptor limit (<c>ulimit -n</c>), on a free loopback port.</summary>
internal sealed partial class ServerChild : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process process;
    /// <summary>
    /// Continuations run asynchronously so that a test waiting for the address does not resume
    /// inside the output callback and hold up the reading of later lines.
    /// </summary>
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The callbacks of the two streams may add lines while a test reads Output, so the queue must
    /// be concurrent.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> output = new();

    private ServerChild(int descriptors, string[] settings)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("ulimit -n \"$0\" && exec \"$@\"");
        start.ArgumentList.Add(descriptors.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The host running the tests, which is the one that runs the server too.
        start.ArgumentList.Add(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? host
            : "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solvarin.RoomServer.dll"));
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
                     "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var setting in settings)
        {
            // "Key=value" is a room setting; an argument of its own ("--Node:…", "--help") is passed as it stands.
            start.ArgumentList.Add(setting.StartsWith("--", StringComparison.Ordinal) ? setting : "--Rooms:" + setting);
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything the server wrote so far, one line each.</summary>
    public string Output => string.Join("\n", output);

    public bool HasExited => process.HasExited;

    public static ServerChild Start(int descriptors, params string[] settings) => new(descriptors, settings);

    /// <summary>The base address once the server listens; fails when it exits first or takes too long.</summary>
    public async Task<Uri> AddressAsync()
    {
        var exited = process.WaitForExitAsync();
        // Whichever ends first decides: an early exit fails at once instead of using up the whole
        // timeout.
        var done = await Task.WhenAny(listening.Task, exited, Task.Delay(StartTimeout));
        Assert.True(done == listening.Task, "The server did not start listening:\n" + Output);
        return await listening.Task;
    }

    /// <summary>The exit code, once the process has ended by itself (within <paramref name="limit"/>).</summary>
    public async Task<int> ExitCodeAsync(TimeSpan? limit = null)
    {
        using var deadline = new CancellationTokenSource(limit ?? StartTimeout);
        await process.WaitForExitAsync(deadline.Token);
        return process.ExitCode;
    }

    /// <summary>The process id, for signals.</summary>
    public int Id => process.Id;

    /// <summary>Asks the server to stop, as systemd does.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    private void Take(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }

        output.Enqueue(line);
        var found = ListeningLine().Match(line);
        if (found.Success)
        {
            // The trailing slash lets relative paths resolve under the address, and TrySetResult
            // ignores a second match instead of throwing.
            listening.TrySetResult(new Uri(found.Groups[1].Value.TrimEnd('/') + "/"));
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
