using System.Globalization;

namespace Solvarin.RoomServer.Load;

/// <summary>
/// Command line of the load run: --rooms N, --server URL (else a server is started), --second-server URL (another
/// node, through which each room's second player joins), --nodes 1|2 (servers started as one cluster), --split F
/// (with two nodes, the share of rooms whose second player joins on the other node), --match-seconds S, --port P,
/// --ramp N, --match-loops N, --capture-homes true|false, --cluster-tls true|false (with two nodes, whether they talk
/// over TLS with a cluster certificate the tool makes; default true, as the server runs).
/// </summary>
internal sealed class LoadSettings
{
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

        return settings;
    }
}
