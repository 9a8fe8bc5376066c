namespace Solvarin.Protocol;

/// <summary>The reason codes a client understands, in error messages and finished states.</summary>
public static class RoomReason
{
    public const string RoomNotFound = "room_not_found";
    public const string RoomFull = "room_full";
    public const string ProtocolMismatch = "protocol_mismatch";
    public const string InvalidJoin = "invalid_join";
    public const string WaitingTimeout = "waiting_timeout";
    public const string OpponentDisconnected = "opponent_disconnected";
    public const string RateLimited = "rate_limited";
    public const string ServerBusy = "server_busy";
    public const string ServerRestarted = "server_restarted";
    public const string ServerDelayed = "server_delayed";

    /// <summary>A room that failed inside the server; the client shows that the room has ended.</summary>
    public const string RoomExpired = "room_expired";

    public const string MatchComplete = "match_complete";
}
