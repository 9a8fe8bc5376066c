using System.Collections.Concurrent;

namespace Solvarin.Online.Tests;

/// <summary>A room client whose bridges are recorded, so a test can check that every bridge thread ends.</summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(string baseUrl, RoomTimings? timings = null, Func<IRoomTransport>? transport = null)
    {
        Connection = new RoomConnection(baseUrl, timings ?? RoomTimings.Standard, () =>
        {
            var bridge = new NativeBridge(transport ?? (() =>
            {
                var created = SolvarinRoomTransport.Create();
                Transports.Enqueue(created);
                return created;
            }));
            Bridges.Enqueue(bridge);
            return bridge;
        });
    }

    public RoomConnection Connection { get; }

    public ConcurrentQueue<NativeBridge> Bridges { get; } = new();

    public ConcurrentQueue<SolvarinRoomTransport> Transports { get; } = new();

    public void AssertEveryBridgeEnds()
    {
        foreach (NativeBridge bridge in Bridges)
        {
            Assert.True(bridge.Join(TimeSpan.FromSeconds(10)), "A bridge thread was left running.");
        }

        // A bridge disposes its transport as it ends; the transport's network work must end too.
        foreach (SolvarinRoomTransport transport in Transports)
        {
            Assert.True(transport.Completion.Wait(TimeSpan.FromSeconds(10)), "Transport work was left running.");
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
