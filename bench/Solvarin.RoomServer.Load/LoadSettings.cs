using System.Globalization;

namespace Solvarin.RoomServer.Load;

/// <summary>
/// Command line of the load run: --rooms N, --server URL (else a server is started), --second-server URL (another
/// node, through which each room's second player joins), --nodes 1|2 (servers started as one cluster), --split F
/// (with two nodes, the share of rooms whose second player joins on the other node), --match-seconds S, --port P,
/// --ramp N, --match-loops N, --capture-homes true|false, --cluster-tls true|false (with two nodes, whether they talk
/// over TLS with a cluster certificate the tool makes; default true, as the server runs); and for comparing the real
/// server with its floors,
/// --servers real,raw,kestrel (run one after the other, their order rotated each round), --rounds N,
/// --server-cpus LIST (each server pinned to these cores with taskset) and --capture FILE (the texts of one real
/// match that the floors send; recorded by the first real run when the file does not exist).
/// </summary>
internal sealed class LoadSettings
{
    private string? capture;

    public int Rooms { get; private set; } = 1000;

    /// <summary>An already running server; null starts one as a child process.</summary>
    public Uri? Server { get; private set; }

    /// <summary>Another node of the same cluster; when set, each room's second player joins through it.</summary>
    public Uri? SecondServer { get; private set; }

    /// <summary>Nodes started as one localhost cluster when no server is given.</summary>
    public int Nodes { get; private set; } = 1;

    /// <summary>With two nodes, the share of rooms whose second player joins on the node that did not create it.</summary>
    public double Split { get; private set; }

    public double MatchSeconds { get; private set; } = 90;

    /// <summary>HTTP port of the started server; a second node listens on the next one.</summary>
    public int Port { get; private set; } = 8740;

    /// <summary>Rooms created and joined at the same time while ramping up.</summary>
    public int RampConcurrency { get; private set; } = 50;

    public int MatchLoops { get; private set; } = 2;

    /// <summary>Whether orders may target the other side's home, which ends matches early.</summary>
    public bool CaptureHomes { get; private set; }

    /// <summary>Whether two started nodes talk over TLS with a cluster certificate of the run's own.</summary>
    public bool ClusterTls { get; private set; } = true;

    /// <summary>The servers a run compares: "real" (the room server), "raw" and "kestrel" (its floors).</summary>
    public IReadOnlyList<string> Servers { get; private set; } = ["real"];

    public int Rounds { get; private set; } = 1;

    /// <summary>A taskset core list for every server the run starts; null leaves them unpinned.</summary>
    public string? ServerCpus { get; private set; }

    /// <summary>A capture is as long as the match it was taken from, so the default file is named by that length.</summary>
    public string Capture
    {
        get => capture ?? Path.Combine(Path.GetTempPath(),
            "solvarin-floor-capture-" + MatchSeconds.ToString(CultureInfo.InvariantCulture) + "s.txt");
        private set => capture = value;
    }

    /// <summary>Whether the run compares servers in rounds rather than loading one server or cluster.</summary>
    public bool Comparing => Servers.Count > 1 || Rounds > 1 || Servers[0] != "real" || ServerCpus is not null;

    public static LoadSettings Parse(string[] args)
    {
        var settings = new LoadSettings();
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 == args.Length)
            {
                throw new ArgumentException("Option " + args[i] + " needs a value.");
            }

            var value = args[i + 1];
            switch (args[i])
            {
                case "--rooms": settings.Rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server": settings.Server = new Uri(value.TrimEnd('/') + "/"); break;
                case "--second-server": settings.SecondServer = new Uri(value.TrimEnd('/') + "/"); break;
                case "--nodes": settings.Nodes = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--split": settings.Split = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--match-seconds": settings.MatchSeconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--port": settings.Port = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--ramp": settings.RampConcurrency = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--match-loops": settings.MatchLoops = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--capture-homes": settings.CaptureHomes = bool.Parse(value); break;
                case "--cluster-tls": settings.ClusterTls = bool.Parse(value); break;
                case "--servers": settings.Servers = value.Split(','); break;
                case "--rounds": settings.Rounds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server-cpus": settings.ServerCpus = value; break;
                case "--capture": settings.Capture = Path.GetFullPath(value); break;
                default: throw new ArgumentException("Unknown option " + args[i] + ".");
            }
        }

        if (settings.Nodes is < 1 or > 2)
        {
            throw new ArgumentException("--nodes must be 1 or 2.");
        }

        if (settings.Nodes == 2 && (settings.Server is not null || settings.SecondServer is not null))
        {
            throw new ArgumentException("--nodes 2 starts its own nodes; leave out --server and --second-server.");
        }

        if (settings.Split is not (>= 0 and <= 1))
        {
            throw new ArgumentException("--split must be within 0..1.");
        }

        if (settings.Split > 0 && settings.Nodes != 2)
        {
            throw new ArgumentException("--split needs --nodes 2.");
        }

        if (settings.Servers.Any(s => s is not ("real" or "raw" or "kestrel"))
            || settings.Servers.Distinct().Count() != settings.Servers.Count)
        {
            throw new ArgumentException("--servers lists real, raw and kestrel, each at most once.");
        }

        if (settings.Rounds < 1)
        {
            throw new ArgumentException("--rounds must be at least 1.");
        }

        if (settings.Comparing && (settings.Nodes != 1 || settings.Server is not null))
        {
            throw new ArgumentException("--servers and --rounds start one server at a time; leave out --nodes and --server.");
        }

        // The first round runs the servers in the order given, so a real run listed first records the capture.
        if (settings.Servers.Any(s => s != "real") && !File.Exists(settings.Capture) && settings.Servers[0] != "real")
        {
            throw new ArgumentException("The floors need a capture: list real first, or give --capture of an existing file.");
        }

        return settings;
    }
}
