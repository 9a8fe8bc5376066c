namespace Solvarin.RoomServer;

/// <summary>
/// The first thing a stopping node does: it takes no new rooms and says "draining" on its health, lets the matches it
/// holds, and those its sockets play in rooms elsewhere, play to their end for at most
/// <see cref="RoomOptions.DrainSeconds"/>, and only then closes the rest with "server_restarted". The web server and the silo keep running meanwhile, so players on this node and rooms reached
/// through it play on.
/// </summary>
internal sealed class NodeDrain(RoomRegistry registry, RoomOptions options, ILoggerFactory loggers) : IHostedLifecycleService
{
    // How often the drain looks whether the last room has closed.
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(200);

    private readonly ILogger logger = loggers.CreateLogger("Solvarin.RoomServer.Drain");

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        registry.BeginDrain();
        var limit = TimeSpan.FromSeconds(options.DrainSeconds);
        if (Busy() && limit > TimeSpan.Zero)
        {
            logger.LogInformation(
                "Draining: {Rooms} rooms and {Sockets} sockets open, waiting up to {Seconds} s for their matches to end",
                registry.RoomCount, registry.SocketCount, options.DrainSeconds);
            var started = TimeProvider.System.GetTimestamp();
            using var timer = new PeriodicTimer(Poll);
            try
            {
                while (Busy() && TimeProvider.System.GetElapsedTime(started) < limit
                       && await timer.WaitForNextTickAsync(cancellationToken))
                {
                }
            }
            catch (OperationCanceledException)
            {
                // The host's own stop deadline came first.
            }

            logger.LogInformation("Drained: {Rooms} rooms and {Sockets} sockets still open after {Seconds:0.0} s",
                registry.RoomCount, registry.SocketCount, TimeProvider.System.GetElapsedTime(started).TotalSeconds);
        }

        registry.Shutdown();
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    // A socket here may play in a room on another node: its match is as much this node's to let finish.
    private bool Busy() => registry.RoomCount > 0 || registry.SocketCount > 0;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
