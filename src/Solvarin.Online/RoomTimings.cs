namespace Solvarin.Online;

/// <summary>
/// The time-outs and limits of the room client, and the clock they run on. Every wait of the client
/// is measured on <see cref="Time"/>, so tests move a clock instead of sleeping.
/// </summary>
public sealed record RoomTimings
{
    /// <summary>The values the game plays with, on the system clock.</summary>
    public static RoomTimings Standard { get; } = new();

    /// <summary>The clock of every time-out below.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Room creation, the whole request.</summary>
    public TimeSpan Create { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Joining: opening the socket and handing over the join text.</summary>
    public TimeSpan Join { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>One send, from queueing the text to the socket taking it.</summary>
    public TimeSpan Send { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A polite leave: the close handshake.</summary>
    public TimeSpan Leave { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The ping interval.</summary>
    public TimeSpan Heartbeat { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The longest wait for the next message to begin. The server sends a state at least every
    /// 0.1 s in play and some message every few seconds otherwise, so a room silent this long (or a
    /// frame header that never completes) is a dead room, whatever the socket says.
    /// </summary>
    public TimeSpan ReceiveSilence { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest one message may take from its first byte to its last.</summary>
    public TimeSpan WholeMessage { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The most received texts held unread; one more ends the room.</summary>
    public int QueueLimit { get; init; } = 128;

    /// <summary>The most texts waiting to be sent.</summary>
    public int SendQueueLimit { get; init; } = 32;
}
