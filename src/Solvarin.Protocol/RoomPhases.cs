namespace Solvarin.Protocol;

/// <summary>The names of the room phases in a state text.</summary>
public static class RoomPhases
{
    public const string Waiting = "waiting";
    public const string Countdown = "countdown";
    public const string Playing = "playing";
    public const string Finished = "finished";

    /// <summary>Whether <paramref name="name"/> is one of the four phase names.</summary>
    public static bool IsKnown(string? name) => name is Waiting or Countdown or Playing or Finished;
}
