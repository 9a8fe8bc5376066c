namespace Solvarin.RoomServer.Tests;

/// <summary>The system clock, which a test can jump forward to make the match loop look late.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    private long offset;

    public override long GetTimestamp() => base.GetTimestamp() + Interlocked.Read(ref offset);

    public void Shift(TimeSpan span) => Interlocked.Add(ref offset, (long)(span.TotalSeconds * TimestampFrequency));
}
