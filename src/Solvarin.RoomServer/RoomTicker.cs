namespace Solvarin.RoomServer;

/// <summary>
/// Ticks every open room of this node: one timer for the node instead of a grain timer per room. The tick period
/// is cut into ten slots and each room sits in one, so that the rooms' ticks spread evenly over the period; a
/// slot's rooms are cut into at most one batch per core, the timer's own thread ticks the first and the thread pool
/// the others, and each room ticks under its own lock. A grain timer per room cost a timer firing, a scheduled
/// grain turn and a thread-pool hop for every room ten times a second; a hop per few rooms still woke a sleeping
/// worker for each.
/// A batch hands its states to the sockets only once all its rooms have stepped: sent one room at a time, with a
/// room's work between them, they found a loopback client's receive thread asleep 1.7 times as often, and the
/// sending thread pays for each wake-up.
/// </summary>
internal sealed class RoomTicker : IDisposable
{
    private const int Slots = 10;

    // A slot's rooms are not cut into batches smaller than this: a hop to another thread costs about a room's tick.
    private const int MinBatch = 16;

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

            var batches = Math.Clamp(rooms.Length / MinBatch, 1, Environment.ProcessorCount);
            var size = (rooms.Length + batches - 1) / batches;
            for (var first = size; first < rooms.Length; first += size)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static state => TickBatch(state.Slot, state.Rooms, state.First, state.Size),
                    (Slot: slot, Rooms: rooms, First: first, Size: size), preferLocal: false);
            }

            TickBatch(slot, rooms, 0, size);
        }
    }

    private static void TickBatch(List<RoomGrain> slot, RoomGrain[] rooms, int first, int size)
    {
        var end = Math.Min(first + size, rooms.Length);
        var states = new List<HeldState>(2 * (end - first));
        for (var i = first; i < end; i++)
        {
            if (!rooms[i].Tick(states))
            {
                lock (slot)
                {
                    slot.Remove(rooms[i]);
                }
            }
        }

        foreach (var state in states)
        {
            state.Socket.DeliverHeld(state.Sequence, state.Text);
        }
    }
}
