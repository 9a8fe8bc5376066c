using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Solvarin.RoomServer.Tests;

/// <summary>One address holds a bounded number of connections, whatever it does with them.</summary>
public sealed class ConnectionLimitTests
{
    private static readonly int Cap = RoomServerHost.ConnectionsPerAddress(new RoomOptions { MaxSocketsPerAddress = 2 });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task SocketsRefusedASeatStillCountAgainstTheAddress(bool http2)
    {
        // Over HTTP/2 (on by default with HTTPS) every socket shares one connection.
        await using var server = http2
            ? await RunningServer.StartAsync("MaxSocketsPerAddress=2", "Kestrel:EndpointDefaults:Protocols=Http2")
            : await RunningServer.StartAsync("MaxSocketsPerAddress=2");
        using var handler = new HttpMessageInvoker(new SocketsHttpHandler());
        var clients = new List<TestClient>();
        var refused = 0;
        try
        {
            // Sockets that never send their join: past two they only wait to read "rate_limited".
            for (var i = 0; i < 3 * Cap; i++)
            {
                try
                {
                    clients.Add(await TestClient.ConnectAsync(server.SocketAddress("ZZZZZZZZ"), handler, http2));
                }
                catch (WebSocketException)
                {
                    refused++;
                }
            }

            Assert.InRange(clients.Count, 3, 4);
            Assert.Equal(3 * Cap - clients.Count, refused);
            await clients[2].SendAsync(TestClient.JoinText("相棒"));
            Assert.Equal("rate_limited", await clients[2].ReadErrorAsync(limit: 1));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }

        Assert.Equal("room_not_found", await JoinOnceFreedAsync(server, handler, http2));
    }

    [Fact]
    public async Task IdleAndHalfSentRequestsCountAgainstTheAddress()
    {
        await using var server = await RunningServer.StartAsync("MaxSocketsPerAddress=2");
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < Cap; i++)
            {
                var tcp = new TcpClient();
                held.Add(tcp);
                await tcp.ConnectAsync("127.0.0.1", server.Address.Port);
                var stream = tcp.GetStream();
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
            foreach (var tcp in held)
            {
                tcp.Dispose();
            }
        }

        Assert.Equal("room_not_found", await JoinOnceFreedAsync(server));
    }

    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:fffe", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:203.0.113.5", "203.0.113.5", true)]
    [InlineData("203.0.113.5", "203.0.113.6", false)]
    [InlineData("::1", "::2", false)]
    public void AnIPv6HostIsCountedByItsSlash64(string one, string other, bool same)
    {
        // Loopback has no second IPv6 host to connect from, so the key itself is what can be checked.
        Assert.Equal(same, AddressLimiter.Key(IPAddress.Parse(one)).Equals(AddressLimiter.Key(IPAddress.Parse(other))));
    }

    [Fact]
    public void AnIPv6NetworkIsCountedByItsSlash48TooWhileIPv4AndLoopbackAreNot()
    {
        // 256 /64s of one /56 (each far inside its own limit of 40) together get only the network's limit.
        var limiter = new ConnectionLimiter(perAddress: 40, perNetwork: 100);
        var admitted = 0;
        for (var net = 0; net < 256; net++)
        {
            for (var i = 0; i < 40; i++)
            {
                admitted += limiter.TryAcquire(IPAddress.Parse($"2001:db8:1:{net:x2}::{i + 1:x}")) ? 1 : 0;
            }
        }

        Assert.Equal(100, admitted);
        Assert.False(limiter.TryAcquire(IPAddress.Parse("2001:db8:1:ffff::1")));
        Assert.True(limiter.TryAcquire(IPAddress.Parse("2001:db8:2::1")));

        // Releasing one frees a place for the whole network.
        limiter.Release(IPAddress.Parse("2001:db8:1:00::1"));
        Assert.True(limiter.TryAcquire(IPAddress.Parse("2001:db8:1:ffff::1")));

        // IPv4 addresses and loopback only meet their own limit.
        for (var i = 0; i < 40; i++)
        {
            Assert.True(limiter.TryAcquire(IPAddress.Parse("203.0.113." + (i % 3))));
            Assert.True(limiter.TryAcquire(IPAddress.IPv6Loopback));
        }
    }

    /// <summary>The reason a join reads once the server has let go of the address's earlier sockets and connections.</summary>
    private static async Task<string> JoinOnceFreedAsync(RunningServer server, HttpMessageInvoker? handler = null,
        bool http2 = false)
    {
        var reason = "";
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                await using var client = await TestClient.ConnectAsync(server.SocketAddress("ZZZZZZZZ"), handler, http2);
                await client.SendAsync(TestClient.JoinText("相棒"));
                reason = await client.ReadErrorAsync(limit: 1);
                if (reason != "rate_limited")
                {
                    return reason;
                }
            }
            catch (WebSocketException)
            {
            }

            await Task.Delay(100);
        }

        return reason;
    }
}
