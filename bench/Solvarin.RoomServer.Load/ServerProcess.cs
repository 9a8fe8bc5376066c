using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Solvarin.RoomServer.Load;

/// <summary>The real room server started as a child process, so that its CPU and memory can be read apart.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Starts at zero, so the first Sample counts all CPU time the child has used so far.
    /// </summary>
    private TimeSpan lastCpu;
    private long lastSample;

    private ServerProcess(Process process)
    {
        this.process = process;
        lastSample = Stopwatch.GetTimestamp();
    }

    public bool HasExited => process.HasExited;

    /// <summary>Starts the server with limits wide enough for one loopback address; its output lines start with
    /// <paramref name="name"/>, and <paramref name="node"/> adds settings of its own.</summary>
    public static ServerProcess Start(string name, int port, int rooms, double matchSeconds, int matchLoops,
        params string[] node) => Start(name, null, [.. RealServer(port, rooms, matchSeconds, matchLoops), .. node]);

    /// <summary>A floor (raw or kestrel) sending the texts of <paramref name="capture"/>, pinned to
    /// <paramref name="cpus"/> when given.</summary>
    public static ServerProcess StartFloor(string transport, int port, string capture, string? cpus) =>
        Start(transport, cpus,
        [
            Path.Combine(AppContext.BaseDirectory, "Solvarin.RoomServer.Floor.dll"), "--transport", transport,
            "--urls", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--capture", capture,
        ]);

    /// <summary>The real server as <see cref="Start(string, int, int, double, int, string[])"/> starts it, pinned to
    /// <paramref name="cpus"/> when given.</summary>
    public static ServerProcess StartReal(string? cpus, int port, int rooms, double matchSeconds, int matchLoops) =>
        Start("real", cpus, RealServer(port, rooms, matchSeconds, matchLoops));

    /// <summary>`dotnet` with <paramref name="args"/>, under `taskset -c` when <paramref name="cpus"/> is given: the
    /// runtime then sees only those cores, as a server given that many cores would.</summary>
    private static ServerProcess Start(string name, string? cpus, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (cpus is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add("dotnet");
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Settings of the runtime for the servers alone, such as DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1.
        foreach (var setting in (Environment.GetEnvironmentVariable("SOLVARIN_LOAD_SERVER_ENV") ?? "").Split(' ',
                     StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = setting.IndexOf('=');
            start.Environment[setting[..equals]] = setting[(equals + 1)..];
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine(name + ": " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine(name + ": " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerProcess(process);
    }

    private static string[] RealServer(int port, int rooms, double matchSeconds, int matchLoops)
    {
        var directory = AppContext.BaseDirectory;
        return
                 [
                     Path.Combine(directory, "Solvarin.RoomServer.dll"),
                     "--urls", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
                     "--Logging:LogLevel:Default=Warning",
                     "--Rooms:MaxRooms=" + (rooms + 10).ToString(CultureInfo.InvariantCulture),
                     "--Rooms:MaxSockets=" + (2 * rooms + 20).ToString(CultureInfo.InvariantCulture),
                     "--Rooms:MaxSocketsPerAddress=" + (2 * rooms + 20).ToString(CultureInfo.InvariantCulture),
                     "--Rooms:RoomsPerMinutePerAddress=1000000",
                     "--Rooms:MaxUnjoinedRoomsPerAddress=" + (rooms + 10).ToString(CultureInfo.InvariantCulture),
                     "--Rooms:MatchSeconds=" + matchSeconds.ToString(CultureInfo.InvariantCulture),
                     "--Rooms:MatchLoops=" + matchLoops.ToString(CultureInfo.InvariantCulture),
                 ];
    }

    /// <summary>A loopback port nothing holds at this moment.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener closes on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A cluster certificate for this run's nodes, in a file of the run's own; its path.</summary>
    public static string WriteClusterCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=solvarin-load-node", key, HashAlgorithmName.SHA256);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(Directory.CreateTempSubdirectory("solvarin-load-").FullName, "cluster.pfx");
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, ""));
        return path;
    }

    /// <summary>Cores used since the previous sample, and the resident memory in MiB.</summary>
    public (double Cores, double MemoryMiB) Sample()
    {
        // Process caches its figures, and without a refresh the memory reading would be an old
        // one.
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var now = Stopwatch.GetTimestamp();
        var wall = Stopwatch.GetElapsedTime(lastSample, now).TotalSeconds;
        // Can exceed 1: 3 s of CPU time within 2 s of wall time is 1.5 cores.
        var cores = wall > 0 ? (cpu - lastCpu).TotalSeconds / wall : 0;
        lastCpu = cpu;
        lastSample = now;
        return (cores, process.WorkingSet64 / (1024.0 * 1024.0));
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so a living child is killed first and
        // given up to 5 s to go.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}
