namespace Solvarin.RoomServer;

/// <summary>
/// The clock rooms and sockets keep time by. Apart from the cluster's own clock, so that a test shifting it moves
/// the rooms' deadlines and not the cluster's message timeouts.
/// </summary>
internal sealed class RoomClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;
}
