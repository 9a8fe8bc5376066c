namespace Solvarin.Online;

/// <summary>A room failure whose message is a player message, shown unchanged.</summary>
public sealed class RoomFailure : Exception
{
    public RoomFailure(string message) : base(message)
    {
    }

    public RoomFailure(string message, Exception? inner) : base(message, inner)
    {
        Reason = inner is RoomFailure room ? room.Reason : RoomFailureReason.None;
    }

    public RoomFailure(string message, RoomFailureReason reason, Exception? inner = null) : base(message, inner)
    {
        Reason = reason;
    }

    /// <summary>The kind of failure; the message is what the player reads.</summary>
    public RoomFailureReason Reason { get; }
}
