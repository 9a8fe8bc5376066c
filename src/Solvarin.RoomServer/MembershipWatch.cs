namespace Solvarin.RoomServer;

/// <summary>
/// Watches this node's place in its cluster: the membership table must be readable and list this node as active,
/// and the node must not see fewer active nodes than it did for longer than <see cref="NodeOptions.MembershipGraceSeconds"/>.
/// A table that lost its data (Redis restarted empty) or a split cluster shows as "degraded" on the health answer,
/// and the log says why once each time it changes.
/// </summary>
internal sealed class MembershipWatch(NodeOptions node, IServiceProvider services, ILoggerFactory loggers)
    : BackgroundService
{
    // How often the table is read: a fraction of the grace, so that a lasting fault shows soon after it.
    private readonly TimeSpan period = TimeSpan.FromSeconds(Math.Clamp(node.MembershipGraceSeconds / 4, 0.25, 5));
    private readonly ILogger logger = loggers.CreateLogger("Solvarin.RoomServer.Membership");
    private readonly Lock counting = new();
    private volatile string? problem;
    private int mostSeen;
    private long? fewerSince;

    /// <summary>Why the node's membership is unsound, or null while it is sound.</summary>
    public string? Problem => problem;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var membership = services.GetRequiredService<IClusterMembershipService>();
        var table = services.GetRequiredService<IMembershipTable>();
        var self = services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var updates = CountAsync(membership, stoppingToken);
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                Report(await CheckAsync(membership, table, self, stoppingToken));
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }

        await updates;
    }

    /// <summary>Follows every change of the membership, so that no node that came and went between two looks is missed.</summary>
    private async Task CountAsync(IClusterMembershipService membership, CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var active = snapshot.Members.Values.Count(member => member.Status == SiloStatus.Active);
                lock (counting)
                {
                    mostSeen = Math.Max(mostSeen, active);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private async Task<string?> CheckAsync(IClusterMembershipService membership, IMembershipTable table,
        SiloAddress self, CancellationToken stoppingToken)
    {
        MembershipTableData data;
        try
        {
            data = await table.ReadAllAsync(stoppingToken).WaitAsync(period, stoppingToken);
        }
        catch (Exception e) when (e is not OperationCanceledException || !stoppingToken.IsCancellationRequested)
        {
            return $"the membership table cannot be read ({e.GetType().Name})";
        }

        if (!data.Members.Any(entry => entry.Item1.SiloAddress.Equals(self) && entry.Item1.Status == SiloStatus.Active))
        {
            return "the membership table does not list this node as active (was it emptied?)";
        }

        var seen = Cluster.NodeCount(membership);
        var now = TimeProvider.System.GetTimestamp();
        lock (counting)
        {
            if (seen >= mostSeen)
            {
                mostSeen = seen;
                fewerSince = null;
                return null;
            }

            fewerSince ??= now;
            return TimeProvider.System.GetElapsedTime(fewerSince.Value, now).TotalSeconds > node.MembershipGraceSeconds
                ? $"this node sees {seen} active nodes, fewer than the {mostSeen} it saw"
                : null;
        }
    }

    private void Report(string? now)
    {
        if (now == problem)
        {
            return;
        }

        if (now is null)
        {
            logger.LogInformation("Membership sound again");
        }
        else
        {
            logger.LogWarning("Membership degraded: {Problem}", now);
        }

        problem = now;
    }
}
