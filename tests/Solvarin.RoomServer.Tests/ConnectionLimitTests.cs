using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Solvarin.RoomServer.Tests;

/// <summary>One address holds a bounded number of connections, whatever it does with them.</summary>
public sealed class ConnectionLimitTests
{
    private static readonly int Cap = RoomServerHost.ConnectionsPerAddress(new RoomOptions { MaxSocketsPerAddress = 2 });

    [Fact]
    public async Task SocketsRefusedASeatStillCountAgainstTheAddress()
    {
        await using RunningServer server = await RunningServer.StartAsync("MaxSocketsPerAddress=2");
        var clients = new List<TestClient>();
        int refused = 0;
        try
        {
            // Sockets that never send their join: past two they only wait to read "rate_limited".
            for (int i = 0; i < 3 * Cap; i++)
            {
                try
                {
                    clients.Add(await TestClient.ConnectAsync(server.SocketAddress("ZZZZZZZZ")));
                }
                catch (WebSocketException)
                {
                    refused++;
                }
            }

            Assert.InRange(clients.Count, 3, Cap);
            Assert.Equal(3 * Cap - clients.Count, refused);
        }
        finally
        {
            foreach (TestClient client in clients)
            {
                await client.DisposeAsync();
            }
        }

        Assert.Equal("room_not_found", await JoinOnceFreedAsync(server));
    }

    [Fact]
    public async Task IdleAndHalfSentRequestsCountAgainstTheAddress()
    {
        await using RunningServer server = await RunningServer.StartAsync("MaxSocketsPerAddress=2");
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < Cap; i++)
            {
                var tcp = new TcpClient();
                held.Add(tcp);
                await tcp.ConnectAsync("127.0.0.1", server.Address.Port);
                NetworkStream stream = tcp.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: a\r\n\r\n"));
                using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                Assert.True(await stream.ReadAsync(new byte[4096], deadline.Token) > 0);

                // Then the start of an upgrade whose end never comes.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /rooms/ZZZZZZZZ HTTP/1.1\r\nHost: a\r\nUpgr"));
            }

            await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.SocketAddress("ZZZZZZZZ")));
        }
        finally
        {
            foreach (TcpClient tcp in held)
            {
                tcp.Dispose();
            }
        }

        Assert.Equal("room_not_found", await JoinOnceFreedAsync(server));
    }

    /// <summary>The reason a join reads once the server has let go of the address's earlier connections.</summary>
    private static async Task<string> JoinOnceFreedAsync(RunningServer server)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await using TestClient client = await server.JoinAsync("ZZZZZZZZ");
                return await client.ReadErrorAsync(limit: 1);
            }
            catch (WebSocketException) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
    }
}
