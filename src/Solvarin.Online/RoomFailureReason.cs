namespace Solvarin.Online;

/// <summary>What went wrong, for callers that act on the kind of a failure rather than its text.</summary>
public enum RoomFailureReason
{
    None,

    /// <summary>The caller gave up.</summary>
    Cancelled,

    /// <summary>The room could not be created (no answer, a refused request, a broken response).</summary>
    CreateFailed,

    /// <summary>The server refused the creation for load.</summary>
    CreateBusy,

    /// <summary>The creation answer was not one room code.</summary>
    CreatedRoomInvalid,

    /// <summary>The room could not be joined.</summary>
    JoinFailed,

    /// <summary>The server closed the room's socket.</summary>
    Closed,

    /// <summary>The socket broke, went silent or a send or ping failed.</summary>
    Lost,

    /// <summary>More texts arrived than the game read.</summary>
    Backlog,

    /// <summary>The server sent something unreadable: a bad frame, text, record or snapshot.</summary>
    MessageInvalid,

    /// <summary>An order could not be sent.</summary>
    OrderFailed,

    /// <summary>An order was sent before any room was joined.</summary>
    NotJoined,
}
