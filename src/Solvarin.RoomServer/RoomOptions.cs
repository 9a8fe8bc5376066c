using Solvarin.Core;

namespace Solvarin.RoomServer;

/// <summary>The "Rooms" configuration section. Defaults are what players get; tests and load runs shorten or widen them.</summary>
public sealed class RoomOptions
{
    public const string Section = "Rooms";

    /// <summary>Open rooms at most; room creation answers 503 beyond this.</summary>
    public int MaxRooms { get; set; } = 2000;

    /// <summary>Open WebSockets at most across the server; beyond this a joining client reads "server_busy".</summary>
    public int MaxSockets { get; set; } = 4500;

    /// <summary>Open WebSockets at most from one client address; beyond this it reads "rate_limited".</summary>
    public int MaxSocketsPerAddress { get; set; } = 16;

    /// <summary>
    /// TCP connections at most from one IPv6 /48, on top of each address's own limit; further ones are dropped
    /// unanswered.
    /// </summary>
    public int MaxConnectionsPerNetwork { get; set; } = 256;

    /// <summary>Rooms one client address may create per minute (a token bucket of this size, refilled evenly).</summary>
    public int RoomsPerMinutePerAddress { get; set; } = 20;

    /// <summary>
    /// Joins naming no open room one client address may make per minute (a token bucket of this size, refilled
    /// evenly); past it every join from the address reads "rate_limited". Guessing codes is what this slows.
    /// </summary>
    public int CodeMissesPerMinutePerAddress { get; set; } = 20;

    /// <summary>
    /// Open rooms nobody has joined yet that one client address may hold; creating more answers 429. A game joins its
    /// room right after creating it, so only a client that creates rooms and walks away reaches this.
    /// </summary>
    public int MaxUnjoinedRoomsPerAddress { get; set; } = 5;

    /// <summary>Texts per second one socket may send (a token bucket of this size, refilled evenly).</summary>
    public int MaxMessagesPerSecond { get; set; } = 20;

    /// <summary>
    /// A room nobody has joined closes after this long, freeing its place; the game joins within its own 15 s join
    /// deadline of receiving the code.
    /// </summary>
    public double FirstJoinTimeoutSeconds { get; set; } = 20;

    /// <summary>A room without its second player closes with "waiting_timeout" after this long.</summary>
    public double WaitingTimeoutSeconds { get; set; } = 300;

    /// <summary>Countdown between the second join and play.</summary>
    public double CountdownSeconds { get; set; } = 3;

    /// <summary>A client that sends nothing for this long is dropped.</summary>
    public double IdleTimeoutSeconds { get; set; } = 45;

    /// <summary>
    /// A socket whose send has been pending this long (its player stopped reading) is cut, as if it had left.
    /// </summary>
    public double SendTimeoutSeconds { get; set; } = 5;

    /// <summary>
    /// Bytes of unsent data one connection may hold in the kernel's send buffer, and as many again in each of the
    /// server's two write buffers; ten states a second need only a few kilobytes, so a client that stops reading soon
    /// stalls its sends.
    /// </summary>
    public int SendBufferBytes { get; set; } = 32768;

    /// <summary>A socket must send its join within this long of opening.</summary>
    public double JoinTimeoutSeconds { get; set; } = 10;

    /// <summary>How long a socket may take to answer the server's close before it is cut.</summary>
    public double CloseTimeoutSeconds { get; set; } = 2;

    /// <summary>Standard arena level of every room (0..5).</summary>
    public int ArenaLevel { get; set; } = 3;

    /// <summary>Match time limit; players expect 90, shorter values are for tests.</summary>
    public double MatchSeconds { get; set; } = 90;

    /// <summary>
    /// Kept so that existing settings still start the server: each room now ticks on its own grain timer, and the
    /// value is only checked.
    /// </summary>
    public int MatchLoops { get; set; } = 2;

    /// <summary>
    /// On stop (SIGTERM) the node takes no new rooms and lets its matches, running or waiting, play on for at most
    /// this long before it closes what is left with "server_restarted"; 0 closes at once.
    /// </summary>
    public double DrainSeconds { get; set; } = 100;

    /// <summary>Optional path prefix under which the server answers, for a reverse proxy ("/solvarin").</summary>
    public string PathBase { get; set; } = "";

    /// <summary>The first broken rule, or null when the settings can run.</summary>
    public string? Problem()
    {
        if (MaxRooms < 1) return "Rooms:MaxRooms must be at least 1.";
        if (MaxSockets < 1) return "Rooms:MaxSockets must be at least 1.";
        if (MaxSocketsPerAddress < 1) return "Rooms:MaxSocketsPerAddress must be at least 1.";
        if (MaxConnectionsPerNetwork < 1) return "Rooms:MaxConnectionsPerNetwork must be at least 1.";
        if (RoomsPerMinutePerAddress < 1) return "Rooms:RoomsPerMinutePerAddress must be at least 1.";
        if (CodeMissesPerMinutePerAddress < 1) return "Rooms:CodeMissesPerMinutePerAddress must be at least 1.";
        if (MaxUnjoinedRoomsPerAddress < 1) return "Rooms:MaxUnjoinedRoomsPerAddress must be at least 1.";
        if (MaxMessagesPerSecond < 1) return "Rooms:MaxMessagesPerSecond must be at least 1.";
        if (!Positive(FirstJoinTimeoutSeconds)) return "Rooms:FirstJoinTimeoutSeconds must be positive.";
        if (!Positive(WaitingTimeoutSeconds)) return "Rooms:WaitingTimeoutSeconds must be positive.";
        if (!(CountdownSeconds >= 0 && CountdownSeconds <= 60)) return "Rooms:CountdownSeconds must be within 0..60.";
        if (!Positive(IdleTimeoutSeconds)) return "Rooms:IdleTimeoutSeconds must be positive.";
        if (!Positive(SendTimeoutSeconds)) return "Rooms:SendTimeoutSeconds must be positive.";
        if (SendBufferBytes is < 4096 or > 16777216) return "Rooms:SendBufferBytes must be within 4096..16777216.";
        if (!Positive(JoinTimeoutSeconds)) return "Rooms:JoinTimeoutSeconds must be positive.";
        if (!Positive(CloseTimeoutSeconds)) return "Rooms:CloseTimeoutSeconds must be positive.";
        if (ArenaLevel is < 0 or > GameRules.LastArena) return "Rooms:ArenaLevel must be within 0.." + GameRules.LastArena + ".";

        // Clients refuse snapshots past 90 s.
        if (!(MatchSeconds >= 1 && MatchSeconds <= 90)) return "Rooms:MatchSeconds must be within 1..90.";
        if (!(DrainSeconds >= 0 && DrainSeconds <= 3600)) return "Rooms:DrainSeconds must be within 0..3600.";
        if (MatchLoops is < 1 or > 64) return "Rooms:MatchLoops must be within 1..64.";
        if (PathBase.Length > 0 && (PathBase[0] != '/' || PathBase.EndsWith('/'))) return "Rooms:PathBase must start with '/' and not end with it.";
        return null;
    }

    private static bool Positive(double value) => value > 0 && double.IsFinite(value);
}
