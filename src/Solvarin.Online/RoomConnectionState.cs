namespace Solvarin.Online;

/// <summary>Where the current room socket stands.</summary>
public enum RoomConnectionState
{
    /// <summary>No room joined (never, or left, or disposed).</summary>
    Idle,

    /// <summary>The socket is opening or the join text is on its way.</summary>
    Connecting,

    /// <summary>Joined: texts flow both ways.</summary>
    Open,

    /// <summary>A polite close is under way.</summary>
    Closing,

    /// <summary>The socket closed cleanly.</summary>
    Closed,

    /// <summary>The room ended by a failure; <see cref="RoomConnection.Error"/> says why.</summary>
    Failed,
}
