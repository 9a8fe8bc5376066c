namespace Solvarin.RoomServer;

/// <summary>
/// Cuts this node's seated players who fell silent or stopped reading. It runs where the sockets are, since a room
/// may live on another node.
/// </summary>
internal sealed class SeatWatch(RoomRegistry registry, RoomOptions options, RoomClock clock) : BackgroundService
{
    /// <summary>How often the watch passes; a seat counts its room's silence in passes.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(50);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var time = clock.Time;
        var idleTicks = (long)(options.IdleTimeoutSeconds * time.TimestampFrequency);
        var sendTicks = (long)(options.SendTimeoutSeconds * time.TimestampFrequency);
        using var timer = new PeriodicTimer(Period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = time.GetTimestamp();
                foreach (var connection in registry.Connections)
                {
                    connection.Watch(now, idleTicks, sendTicks);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
