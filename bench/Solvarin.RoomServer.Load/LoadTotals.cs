using System.Collections.Concurrent;

namespace Solvarin.RoomServer.Load;

/// <summary>Counters shared by every client of a run.</summary>
internal sealed class LoadTotals
{
    private int playing;

    public ConcurrentDictionary<string, int> Counts { get; } = new();

    /// <summary>Rooms whose first player has seen play start and not yet the end.</summary>
    public int Playing => Volatile.Read(ref playing);

    public void Count(string key) => Counts.AddOrUpdate(key, 1, (_, n) => n + 1);

    public void RoomStarted() => Interlocked.Increment(ref playing);

    public void RoomEnded() => Interlocked.Decrement(ref playing);
}
