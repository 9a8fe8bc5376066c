namespace Solvarin.RoomServer;

/// <summary>
/// Ticks every open room 60 times a second; the rooms step their matches at 30 steps a second of real time, and the
/// ticks in between only answer orders, which halves the wait for an acknowledgement. The rooms are dealt out to a
/// few loops, each on its own timer, so one loop's work stays well inside a tick; a closed room drops out at its
/// loop's next tick.
/// </summary>
internal sealed class MatchLoop : IHostedService
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1.0 / 60.0);

    private readonly Shard[] shards;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> running = [];
    private int next;

    public MatchLoop(RoomOptions options, TimeProvider time, ILogger<MatchLoop> logger)
    {
        this.time = time;
        this.logger = logger;
        shards = new Shard[options.MatchLoops];
        for (var i = 0; i < shards.Length; i++)
        {
            shards[i] = new Shard();
        }
    }

    public void Add(Room room)
    {
        var shard = shards[(int)((uint)Interlocked.Increment(ref next) % (uint)shards.Length)];
        lock (shard.Gate)
        {
            shard.Incoming.Add(room);
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        foreach (var shard in shards)
        {
            running.Add(Task.Run(() => RunAsync(shard, stopping.Token), CancellationToken.None));
        }

        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync();
        await Task.WhenAll(running).WaitAsync(cancellationToken);
    }

    private async Task RunAsync(Shard shard, CancellationToken token)
    {
        using var timer = new PeriodicTimer(Period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                Tick(shard);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Rooms catch their own faults; reaching here is a bug in the loop itself.
            logger.LogCritical(e, "A match loop stopped");
        }
    }

    private static void Tick(Shard shard)
    {
        lock (shard.Gate)
        {
            shard.Rooms.AddRange(shard.Incoming);
            shard.Incoming.Clear();
        }

        var rooms = shard.Rooms;
        for (var i = rooms.Count - 1; i >= 0; i--)
        {
            var room = rooms[i];
            room.Tick();
            if (room.IsClosed)
            {
                // Order among rooms does not matter: swap the last one in.
                rooms[i] = rooms[^1];
                rooms.RemoveAt(rooms.Count - 1);
            }
        }
    }

    private sealed class Shard
    {
        public readonly Lock Gate = new();
        public readonly List<Room> Incoming = [];
        public readonly List<Room> Rooms = [];
    }
}
