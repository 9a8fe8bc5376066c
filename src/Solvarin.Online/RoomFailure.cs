namespace Solvarin.Online;

/// <summary>A room failure whose message is a player message, shown unchanged.</summary>
public sealed class RoomFailure : Exception
{
    public RoomFailure(string message) : base(message)
    {
    }

    public RoomFailure(string message, Exception? inner) : base(message, inner)
    {
    }
}
