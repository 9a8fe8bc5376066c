using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Solvarin.RoomServer.Tests;

/// <summary>The server under a small descriptor limit: it refuses settings it cannot serve, and outlives a flood.</summary>
public sealed class DescriptorLimitTests
{
    [Fact]
    public async Task ADescriptorLimitTooSmallForMaxSocketsStopsTheStartWithAClearMessage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The default 4,500 sockets need far more than 512 descriptors.
        using var server = ServerChild.Start(512);
        Assert.Equal(2, await server.ExitCodeAsync());
        Assert.Contains("The room server did not start: the descriptor limit (ulimit -n, LimitNOFILE) is 512, " +
            "and Rooms:MaxSockets=4500 needs at least 9544", server.Output);
        Assert.DoesNotContain("   at ", server.Output);
    }

    [Fact]
    public async Task AServerPushedToItsDescriptorLimitAnswersAgainOnceTheFloodStops()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var server = ServerChild.Start(768, "MaxSockets=32", "MaxRooms=16");
        var address = await server.AddressAsync();
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        // Thirty addresses, each inside its own connection limit, together hold more connections than the process
        // has descriptors: each sends the start of a request whose end never comes.
        var flood = new List<Socket>();
        try
        {
            var start = Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: a\r\n");
            for (var source = 2; source < 32; source++)
            {
                for (var i = 0; i < 30; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    flood.Add(socket);
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0." + source), 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, address.Port));
                    try
                    {
                        await socket.SendAsync(start);
                    }
                    catch (SocketException)
                    {
                        // Refused for the server's own limit: dropped as soon as it was taken.
                    }
                }
            }

            Assert.False(server.HasExited, server.Output);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }

        HttpStatusCode? status = null;
        for (var attempt = 0; attempt < 40 && status != HttpStatusCode.OK; attempt++)
        {
            try
            {
                using var response = await http.GetAsync("health");
                status = response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(100);
            }
        }

        Assert.True(status == HttpStatusCode.OK, "No answer after the flood:\n" + server.Output);
    }
}
