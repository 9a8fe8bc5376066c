namespace Solvarin.Online;

/// <summary>
/// The calls the bridge makes on a transport object. One object per bridge, used only on that
/// bridge's thread; no call may block for long.
/// </summary>
internal interface IRoomTransport : IDisposable
{
    /// <summary>Starts the room-creation request and returns at once.</summary>
    void CreateRoom(string url);

    /// <summary>The body of the room-creation response, or null before it arrived.</summary>
    string? GetCreatedRoom();

    /// <summary>Starts opening the room's WebSocket and returns at once.</summary>
    void Connect(string url);

    /// <summary>Queues one text message and returns at once.</summary>
    void Send(string json);

    /// <summary>True while texts given to <see cref="Send"/> have not been handed to the socket.</summary>
    bool HasBufferedData();

    /// <summary>The oldest whole received text not yet returned, or null.</summary>
    string? Poll();

    /// <summary>2: open or done; −1: failed; anything else: not open yet, closing or closed.</summary>
    int GetState();

    /// <summary>After a failure, one reason word; otherwise null.</summary>
    string? GetError();

    /// <summary>Starts closing the socket politely.</summary>
    void Leave();
}
