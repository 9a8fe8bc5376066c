using Orleans.Concurrency;

namespace Solvarin.RoomServer;

/// <summary>
/// One room, keyed by its code's <see cref="RoomKey"/>, wherever in the cluster it lives. Only one activation of a code exists at a time,
/// so the grain for a code knows whether that code is open.
/// </summary>
[Alias("Solvarin.RoomServer.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room for its code with a seed and a log tag; false when the code is already open.</summary>
    [Alias("Open")]
    Task<bool> Open(string code, int seed, long tag);

    /// <summary>
    /// Seats a player whose socket is on <paramref name="node"/>: their side, or the reason to refuse them. A seat
    /// whose node leaves the cluster counts as having left.
    /// </summary>
    [Alias("Join")]
    Task<JoinAnswer> Join(ISeat seat, string name, SiloAddress node);

    /// <summary>Queues an order for the next tick, which answers it through the seat.</summary>
    [Alias("Order")]
    [OneWay]
    Task Order(ISeat seat, OrderText order);

    /// <summary>A seat has gone: a started match is void, a waiting room closes.</summary>
    [Alias("Leave")]
    Task Leave(ISeat seat);

    /// <summary>Ends the room with a reason every player still seated reads.</summary>
    [Alias("Close")]
    Task Close(string reason);
}
