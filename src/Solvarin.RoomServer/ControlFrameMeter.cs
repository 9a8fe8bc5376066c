namespace Solvarin.RoomServer;

/// <summary>
/// The budget of control frames (ping, pong, close) of one socket: a token bucket of the per-socket text limit,
/// refilled at that many a second. The WebSocket answers pings by itself, below anything the connection reads, so
/// only the upgraded stream can count them (<see cref="ControlFrameStream"/>).
/// </summary>
internal sealed class ControlFrameMeter(RoomOptions options, TimeProvider time)
{
    private readonly double limit = options.MaxMessagesPerSecond;
    private double tokens = options.MaxMessagesPerSecond;
    private long tokensAt = time.GetTimestamp();
    private Action? exceeded;
    private bool over;

    /// <summary>True once the budget ran out; the stream then reads nothing more.</summary>
    public bool Over => Volatile.Read(ref over);

    /// <summary>What to do when the budget runs out; runs once, on the reading thread.</summary>
    public void OnExceeded(Action action) => exceeded = action;

    /// <summary>Counts one control frame; false once the budget is spent.</summary>
    public bool Take()
    {
        if (over)
        {
            return false;
        }

        var now = time.GetTimestamp();
        tokens = Math.Min(limit, tokens + time.GetElapsedTime(tokensAt, now).TotalSeconds * limit);
        tokensAt = now;
        if (tokens >= 1)
        {
            tokens -= 1;
            return true;
        }

        Volatile.Write(ref over, true);
        exceeded?.Invoke();
        return false;
    }
}
