namespace Solvarin.RoomServer;

/// <summary>
/// How the process's descriptors are shared out: a reserve for the process itself, the connections between nodes
/// (those others hold to this one and as many from this one to them), the upgraded connections (every socket a seat
/// can hold and as many again reading why they cannot play), and the rest for plain requests.
/// </summary>
internal sealed record ConnectionBudget(long? Plain, long? Upgraded, string? Problem)
{
    /// <summary>Plain requests (room creation, upgrades on their way, health checks) need at least this many.</summary>
    public const int MinimumPlain = 64;

    /// <summary>
    /// Kestrel's own limit on upgrades stands this far above the server's (<see cref="RoomRegistry.TryAddUpgraded"/>),
    /// since it lets go of an upgrade a moment later: the server answers 503 before Kestrel would fail an upgrade.
    /// </summary>
    public const int UpgradeSlack = 32;

    /// <summary>The budget under <paramref name="descriptors"/> (null: no limit to keep to).</summary>
    public static ConnectionBudget For(RoomOptions options, NodeOptions node, long? descriptors)
    {
        var reserved = DescriptorLimit.Reserved + 2L * node.MaxClusterConnections;
        var upgraded = 2L * options.MaxSockets + UpgradeSlack;
        if (descriptors is not { } limit)
        {
            return new ConnectionBudget(null, upgraded, null);
        }

        var plain = limit - reserved - upgraded;
        if (plain < MinimumPlain)
        {
            var needed = reserved + upgraded + MinimumPlain;
            return new ConnectionBudget(null, null,
                $"the descriptor limit (ulimit -n, LimitNOFILE) is {limit}, and Rooms:MaxSockets={options.MaxSockets} " +
                $"needs at least {needed} ({reserved} for the process and the other nodes, {upgraded} for sockets, " +
                $"{MinimumPlain} for requests). Raise the limit or lower Rooms:MaxSockets.");
        }

        return new ConnectionBudget(plain, upgraded, null);
    }
}
