namespace Solvarin.RoomServer;

internal enum ClientMessageKind
{
    /// <summary>Not a JSON object, too deep, or otherwise unreadable.</summary>
    Invalid,

    /// <summary>A readable object whose type the server does not act on.</summary>
    Other,
    Join,
    Ping,
    Order,
}
