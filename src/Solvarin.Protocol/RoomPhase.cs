namespace Solvarin.Protocol;

/// <summary>Where a room is; a state text names it in lower case (<see cref="RoomPhases"/>).</summary>
public enum RoomPhase
{
    Waiting,
    Countdown,
    Playing,
    Finished,
}
