using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Solvarin.Online.Tests;

/// <summary>
/// A room client on a clock the test moves, whose sockets are recorded so a test can check that
/// every socket's work ends.
/// </summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(string baseUrl, Func<RoomTimings, RoomTimings>? adjust = null)
    {
        Timings = new RoomTimings { Time = Clock };
        Timings = adjust?.Invoke(Timings) ?? Timings;
        Connection = new RoomConnection(baseUrl, Timings, Sockets.Enqueue);
    }

    public FakeTimeProvider Clock { get; } = new();

    public RoomTimings Timings { get; }

    public RoomConnection Connection { get; }

    public ConcurrentQueue<RoomSocket> Sockets { get; } = new();

    public void AssertEverySocketEnds()
    {
        foreach (RoomSocket socket in Sockets)
        {
            Assert.True(socket.Ended.Wait(TimeSpan.FromSeconds(10)), "A room socket was left open.");
            Assert.True(socket.Completion.Wait(TimeSpan.FromSeconds(10)), "Room socket work was left running.");
        }
    }

    public List<string> ReadAll()
    {
        var texts = new List<string>();
        while (Connection.TryRead(out string? text))
        {
            texts.Add(text);
        }

        return texts;
    }

    /// <summary>Moves the clock in steps until <paramref name="condition"/> holds; answers the time moved.</summary>
    public async Task<TimeSpan> AdvanceUntil(Func<bool> condition, TimeSpan step, TimeSpan most)
    {
        TimeSpan moved = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(moved < most, "The condition did not hold within " + most + " of moved time.");
            Clock.Advance(step);
            moved += step;

            // Let the work the clock released run before looking again.
            await LoopbackServer.Until(condition, 0.05).ContinueWith(_ => { });
        }

        return moved;
    }

    public void Dispose()
    {
        Connection.Dispose();
        AssertEverySocketEnds();
    }
}
