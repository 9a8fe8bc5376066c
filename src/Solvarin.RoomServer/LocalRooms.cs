using System.Collections.Concurrent;

namespace Solvarin.RoomServer;

/// <summary>
/// The open rooms whose grains are on this node, by grain key. A socket on the same node as its room hands the room
/// its orders directly, under the room's lock, instead of as a call through the cluster's messaging; a room on
/// another node is still called through the cluster.
/// </summary>
internal sealed class LocalRooms
{
    private readonly ConcurrentDictionary<string, RoomGrain> rooms = new(StringComparer.Ordinal);

    public void Add(string key, RoomGrain room) => rooms[key] = room;

    public void Remove(string key, RoomGrain room) => rooms.TryRemove(new KeyValuePair<string, RoomGrain>(key, room));

    /// <summary>The room of <paramref name="key"/> when its grain is open on this node; null otherwise.</summary>
    public RoomGrain? Find(string key) => rooms.GetValueOrDefault(key);
}
