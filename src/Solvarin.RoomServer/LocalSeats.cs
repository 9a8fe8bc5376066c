using System.Collections.Concurrent;

namespace Solvarin.RoomServer;

/// <summary>
/// The seats whose sockets are on this node. A room on the same node hands such a seat its texts directly instead
/// of as a call through the cluster's messaging, which cost a message, a queue and a thread-pool hop for every state
/// and every ack; a seat on another node is still called through the cluster.
/// </summary>
internal sealed class LocalSeats
{
    private readonly ConcurrentDictionary<GrainId, ClientConnection> seats = new();

    public void Add(ISeat seat, ClientConnection connection) => seats[seat.GetGrainId()] = connection;

    public void Remove(ISeat seat) => seats.TryRemove(seat.GetGrainId(), out _);

    /// <summary>The socket behind <paramref name="seat"/> when it is on this node; null otherwise.</summary>
    public ClientConnection? Find(ISeat seat) => seats.GetValueOrDefault(seat.GetGrainId());
}
