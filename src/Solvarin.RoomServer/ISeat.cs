using Orleans.Concurrency;

namespace Solvarin.RoomServer;

/// <summary>
/// A player's socket as its room sees it; it stays on the node where the socket arrived. The cluster may deliver
/// calls out of order, so each carries its place in the seat's sequence (0, 1, 2, …) and the seat puts them back in
/// order.
/// </summary>
[Alias("Solvarin.RoomServer.ISeat")]
public interface ISeat : IGrainObserver
{
    /// <summary>
    /// Queues one text; after a final one the socket closes. Immutable: both seats of a room get the same bytes,
    /// uncopied when the seat is on the room's node.
    /// </summary>
    [Alias("Send")]
    [OneWay]
    Task Send(long sequence, Immutable<byte[]> text, bool final);

    /// <summary>Closes after whatever is queued, with a close status instead of a reason text.</summary>
    [Alias("Close")]
    [OneWay]
    Task Close(long sequence, int status, string description);
}
