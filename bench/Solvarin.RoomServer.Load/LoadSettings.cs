using System.Globalization;

namespace Solvarin.RoomServer.Load;

/// <summary>
/// Command line of the load run: --rooms N, --server URL (else a server is started), --match-seconds S, --port P,
/// --ramp N, --match-loops N, --capture-homes true|false.
/// </summary>
internal sealed class LoadSettings
{
    public int Rooms { get; private init; } = 1000;

    /// <summary>An already running server; null starts one as a child process.</summary>
    public Uri? Server { get; private init; }

    public double MatchSeconds { get; private init; } = 90;

    public int Port { get; private init; } = 8740;

    /// <summary>Rooms created and joined at the same time while ramping up.</summary>
    public int RampConcurrency { get; private init; } = 50;

    public int MatchLoops { get; private init; } = 2;

    /// <summary>Whether orders may target the other side's home, which ends matches early.</summary>
    public bool CaptureHomes { get; private init; }

    public static LoadSettings Parse(string[] args)
    {
        int rooms = 1000;
        int port = 8740;
        int ramp = 50;
        int loops = 2;
        double seconds = 90;
        bool capture = false;
        Uri? server = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server": server = new Uri(value.TrimEnd('/') + "/"); break;
                case "--match-seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--port": port = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--ramp": ramp = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--match-loops": loops = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--capture-homes": capture = bool.Parse(value); break;
                default: throw new ArgumentException("Unknown option " + args[i] + ".");
            }
        }

        return new LoadSettings
        {
            Rooms = rooms, Server = server, MatchSeconds = seconds, Port = port, RampConcurrency = ramp,
            MatchLoops = loops, CaptureHomes = capture,
        };
    }
}
