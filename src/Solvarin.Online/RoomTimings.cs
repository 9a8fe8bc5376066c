namespace Solvarin.Online;

/// <summary>The time-outs, intervals and limits of the room client.</summary>
internal sealed record RoomTimings
{
    public static RoomTimings Standard { get; } = new();

    public TimeSpan Create { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan Join { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan Send { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan Leave { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan OpenPoll { get; init; } = TimeSpan.FromMilliseconds(30);
    public TimeSpan ReceivePoll { get; init; } = TimeSpan.FromMilliseconds(30);
    public int TextsPerPoll { get; init; } = 128;
    public int QueueLimit { get; init; } = 128;
    public TimeSpan DrainPoll { get; init; } = TimeSpan.FromMilliseconds(20);
    public TimeSpan Heartbeat { get; init; } = TimeSpan.FromSeconds(15);
}
