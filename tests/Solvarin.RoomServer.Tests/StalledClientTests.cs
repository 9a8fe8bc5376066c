using System.Net.WebSockets;

namespace Solvarin.RoomServer.Tests;

/// <summary>Clients that stop sending or stop reading are closed in bounded time, and their opponents told.</summary>
public sealed class StalledClientTests
{
    [Fact]
    public async Task ASilentPlayerReadsWhyItIsClosed()
    {
        await using var server = await RunningServer.StartAsync("IdleTimeoutSeconds=0.5");
        await using var client = await server.JoinAsync(await server.CreateRoomAsync());
        Assert.True(await client.ReadToCloseWithoutErrorAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        Assert.Equal("idle timeout", client.CloseStatusDescription);
    }

    [Fact]
    public async Task APlayerWhoStopsReadingIsCutAndTheOtherToldSo()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=10", "SendTimeoutSeconds=0.5",
            "SendBufferBytes=4096");
        var code = await server.CreateRoomAsync();
        await using var first = await server.JoinAsync(code, "先手");
        Assert.Equal(1, (await first.ReadAsync()).side);
        using var small = TestClient.WithSmallReceiveBuffer();
        await using var stalled = await TestClient.ConnectAsync(server.SocketAddress(code), small);
        await stalled.SendAsync(TestClient.JoinText("後手"));

        // The second player reads nothing more; its states pile up until the server's sends to it stop moving.
        Assert.Equal("opponent_disconnected", await first.ReadErrorAsync(limit: 1000));
    }
}
