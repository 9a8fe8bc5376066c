namespace Solvarin.RoomServer;

/// <summary>
/// Ticks every open room of this node: one timer for the node instead of a grain timer per room. The tick period
/// is cut into ten slots and each room sits in one, so that the rooms' ticks spread evenly over the period; a
/// slot's rooms go to the thread pool in small batches, and each room ticks under its own lock. A grain timer per
/// room cost a timer firing, a scheduled grain turn and a thread-pool hop for every room ten times a second.
/// </summary>
internal sealed class RoomTicker : IDisposable
{
    private const int Slots = 10;

    // Rooms one thread-pool item ticks in turn: enough to make the hand-over cheap, few enough to spread them.
    private const int Batch = 16;

    private readonly List<RoomGrain>[] slots = [.. Enumerable.Range(0, Slots).Select(_ => new List<RoomGrain>())];
    private readonly PeriodicTimer timer;
    private int added;

    public RoomTicker(RoomClock clock)
    {
        timer = new PeriodicTimer(RoomGrain.TickPeriod / Slots, clock.Time);
        _ = RunAsync();
    }

    /// <summary>Ticks <paramref name="room"/> once a period from now on, until its tick says it has closed.</summary>
    public void Add(RoomGrain room)
    {
        var slot = slots[(uint)Interlocked.Increment(ref added) % Slots];
        lock (slot)
        {
            slot.Add(room);
        }
    }

    public void Dispose() => timer.Dispose();

    private async Task RunAsync()
    {
        var turn = 0;
        while (await timer.WaitForNextTickAsync())
        {
            var slot = slots[turn];
            turn = (turn + 1) % Slots;
            RoomGrain[] rooms;
            lock (slot)
            {
                if (slot.Count == 0)
                {
                    continue;
                }

                rooms = [.. slot];
            }

            for (var first = 0; first < rooms.Length; first += Batch)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static state => state.Ticker.TickBatch(state.Slot, state.Rooms, state.First),
                    (Ticker: this, Slot: slot, Rooms: rooms, First: first), preferLocal: false);
            }
        }
    }

    private void TickBatch(List<RoomGrain> slot, RoomGrain[] rooms, int first)
    {
        for (var i = first; i < Math.Min(first + Batch, rooms.Length); i++)
        {
            if (!rooms[i].Tick())
            {
                lock (slot)
                {
                    slot.Remove(rooms[i]);
                }
            }
        }
    }
}
