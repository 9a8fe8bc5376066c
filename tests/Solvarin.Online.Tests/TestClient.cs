using System.Collections.Concurrent;

namespace Solvarin.Online.Tests;

/// <summary>A room client whose bridges are recorded, so a test can check that every bridge thread ends.</summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(string baseUrl, RoomTimings? timings = null, Func<IRoomTransport>? transport = null)
    {
        Connection = new RoomConnection(baseUrl, timings ?? RoomTimings.Standard, () =>
        {
            var bridge = new NativeBridge(transport ?? SolvarinRoomTransport.Create);
            Bridges.Enqueue(bridge);
            return bridge;
        });
    }

    public RoomConnection Connection { get; }

    public ConcurrentQueue<NativeBridge> Bridges { get; } = new();

    public void AssertEveryBridgeEnds()
    {
        foreach (NativeBridge bridge in Bridges)
        {
            Assert.True(bridge.Join(TimeSpan.FromSeconds(10)), "A bridge thread was left running.");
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

    public void Dispose()
    {
        Connection.Dispose();
        AssertEveryBridgeEnds();
    }
}
