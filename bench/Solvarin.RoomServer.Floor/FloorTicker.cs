namespace Solvarin.RoomServer.Floor;

/// <summary>
/// One ticker for every room of the process: ten slots of 10 ms, each room in one slot, so that each room ticks ten
/// times a second and the rooms' work is spread over the tenth of a second. A slot's rooms go to the thread pool in
/// batches.
/// </summary>
internal sealed class FloorTicker : IDisposable
{
    private const int Slots = 10;
    private const int Batch = 32;

    private readonly List<FloorRoom>[] slots = [.. Enumerable.Range(0, Slots).Select(_ => new List<FloorRoom>())];
    private readonly PeriodicTimer timer = new(TimeSpan.FromMilliseconds(100.0 / Slots));
    private int added;

    public FloorTicker()
    {
        _ = RunAsync();
    }

    public void Add(FloorRoom room)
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
            var slot = slots[turn++ % Slots];
            FloorRoom[] rooms;
            lock (slot)
            {
                rooms = [.. slot];
            }

            for (var start = 0; start < rooms.Length; start += Batch)
            {
                var first = start;
                ThreadPool.UnsafeQueueUserWorkItem(_ => TickBatch(slot, rooms, first), null);
            }
        }
    }

    private static void TickBatch(List<FloorRoom> slot, FloorRoom[] rooms, int first)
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
