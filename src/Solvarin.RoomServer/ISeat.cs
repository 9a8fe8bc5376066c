using Orleans.Concurrency;

namespace Solvarin.RoomServer;

/// <summary>A player's socket as its room sees it; it stays on the node where the socket arrived.</summary>
[Alias("Solvarin.RoomServer.ISeat")]
public interface ISeat : IGrainObserver
{
    /// <summary>Queues one text; after a final one the socket closes.</summary>
    [Alias("Send")]
    [OneWay]
    Task Send(byte[] text, bool final);

    /// <summary>Closes after whatever is queued, with a close status instead of a reason text.</summary>
    [Alias("Close")]
    [OneWay]
    Task Close(int status, string description);
}
