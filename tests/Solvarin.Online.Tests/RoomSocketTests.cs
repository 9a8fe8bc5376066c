using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Solvarin.Protocol;

namespace Solvarin.Online.Tests;

/// <summary>The room socket and the creation request against a real Kestrel server on loopback.</summary>
public sealed class RoomSocketTests
{
    /// <summary>
    /// BaseUrl already ends in a slash, so paths are appended without one.
    /// </summary>
    private static Uri RoomAddress(LoopbackServer server) => new(server.BaseUrl.Replace("http://", "ws://") + "rooms/ABCDEFGH");

    private static async Task<(RoomSocket Socket, ServerSocket Peer)> Open(LoopbackServer server)
    {
        var socket = new RoomSocket(new RoomTimings { Time = new FakeTimeProvider() });
        await socket.OpenAsync(RoomAddress(server), CancellationToken.None);
        await LoopbackServer.Until(() => !server.Sockets.IsEmpty);
        server.Sockets.TryPeek(out var peer);
        return (socket, peer!);
    }

    private static List<string> ReadAll(RoomSocket socket)
    {
        var texts = new List<string>();
        while (socket.Received.TryRead(out var text))
        {
            texts.Add(text);
        }

        return texts;
    }

    /// <summary>
    /// Disposing twice must be harmless. Both tasks have to finish within ten seconds; WaitAsync
    /// turns a hang into a TimeoutException, so a stuck loop fails the test instead of blocking the
    /// run.
    /// </summary>
    private static async Task AssertEnds(RoomSocket socket)
    {
        socket.Dispose();
        socket.Dispose();
        await socket.Ended.WaitAsync(TimeSpan.FromSeconds(10));
        await socket.Completion.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task CreationAnswersTheBodyOfA2xxAnswer()
    {
        await using var server = await LoopbackServer.Start();
        Assert.Equal("{\"code\":\"ABCDEFGH\"}", await RoomCreation.RequestAsync(new Uri(server.BaseUrl + "rooms"), CancellationToken.None));
        Assert.Contains("POST /rooms", server.Paths);
    }

    [Theory]
    [InlineData(429, 0, RoomFailureReason.CreateBusy)]
    [InlineData(503, 0, RoomFailureReason.CreateBusy)]
    [InlineData(500, 0, RoomFailureReason.CreateFailed)]
    [InlineData(404, 0, RoomFailureReason.CreateFailed)]
    [InlineData(302, 0, RoomFailureReason.CreateFailed)]
    [InlineData(200, 4097, RoomFailureReason.CreatedRoomInvalid)]
    [InlineData(201, -4097, RoomFailureReason.CreatedRoomInvalid)]
    [InlineData(200, 4096, RoomFailureReason.None)]
    public async Task CreationFailuresCarryTheirKind(int status, int bodyBytes, RoomFailureReason reason)
    {
        await using var server = await LoopbackServer.Start();
        server.CreateRoom = async context =>
        {
            context.Response.StatusCode = status;
            if (status == 302)
            {
                context.Response.Headers.Location = server.BaseUrl + "elsewhere";
            }

            var body = Encoding.ASCII.GetBytes(new string(' ', Math.Abs(bodyBytes)));
            if (bodyBytes > 0)
            {
                // A declared length; a negative size streams the body without one.
                context.Response.ContentLength = body.Length;
            }

            await context.Response.Body.WriteAsync(body);
        };
        var request = RoomCreation.RequestAsync(new Uri(server.BaseUrl + "rooms"), CancellationToken.None);
        if (reason == RoomFailureReason.None)
        {
            Assert.Equal(4096, (await request).Length);
        }
        else
        {
            Assert.Equal(reason, (await Assert.ThrowsAsync<RoomFailure>(() => request)).Reason);
        }

        Assert.DoesNotContain("GET /elsewhere", server.Paths);
    }

    [Fact]
    public async Task CreationWithoutAServerFails()
    {
        string url;
        await using (var server = await LoopbackServer.Start())
        {
            url = server.BaseUrl + "rooms";
        }

        var failure = await Assert.ThrowsAsync<RoomFailure>(() => RoomCreation.RequestAsync(new Uri(url), CancellationToken.None));
        Assert.Equal(RoomFailureReason.CreateFailed, failure.Reason);
        Assert.Equal("部屋を作れませんでした。通信を確認してください。", failure.Message);
    }

    [Fact]
    public async Task SendsQueuedTextsAndReceivesWholeMessagesInOrder()
    {
        await using var server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            await socket.Send("{\"type\":\"welcome\"}");
            await socket.Send("{\"type\":", endOfMessage: false);
            await socket.Send("\"st", endOfMessage: false);
            await socket.Send("ate\",\"名前\":\"相棒\"}");
            await socket.Send(new string('x', RoomTexts.MaximumMessageBytes));
            await socket.ReadUntilClosed();
        };
        (var socket, var peer) = await Open(server);
        Assert.Equal(RoomConnectionState.Open, socket.State);

        await Task.WhenAll(socket.SendAsync("{\"type\":\"join\"}", CancellationToken.None), socket.SendAsync("{\"type\":\"ping\"}", CancellationToken.None));
        await LoopbackServer.Until(() => peer.Texts.Count == 2);
        Assert.Equal(["{\"type\":\"join\"}", "{\"type\":\"ping\"}"], peer.Texts);

        await LoopbackServer.Until(() => socket.Received.Count == 3);
        Assert.Equal(["{\"type\":\"welcome\"}", "{\"type\":\"state\",\"名前\":\"相棒\"}", new string('x', RoomTexts.MaximumMessageBytes)], ReadAll(socket));
        Assert.Equal(RoomConnectionState.Open, socket.State);
        await AssertEnds(socket);
    }

    /// <summary>
    /// These names select the branch in the server handler below and the failure reason expected
    /// from it.
    /// </summary>
    public static TheoryData<string> Misbehaviours => ["binary", "oversized", "bad utf-8", "backlog", "close", "abort"];

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public async Task MisbehavingPeersFailTheSocketAndItsEarlierTextsStayReadable(string misbehaviour)
    {
        await using var server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            await socket.Send("first");
            switch (misbehaviour)
            {
                case "binary":
                    await socket.Socket.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary, true, server.Stopping);
                    break;
                case "oversized":
                    await socket.Send(new string('x', RoomTexts.MaximumMessageBytes + 1));
                    break;
                case "bad utf-8":
                    await socket.Socket.SendAsync(new byte[] { 0x7B, 0xC3, 0x28, 0x7D }, WebSocketMessageType.Text, true, server.Stopping);
                    break;
                case "backlog":
                    for (var i = 1; i <= 128; i++)
                    {
                        await socket.Send("text " + i);
                    }

                    break;
                case "close":
                    await socket.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, server.Stopping);
                    break;
                case "abort":
                    await socket.Socket.ReceiveAsync(new byte[16], server.Stopping);
                    socket.Socket.Abort();
                    return;
            }

            await socket.ReadUntilClosed();
        };
        (var socket, var peer) = await Open(server);
        if (misbehaviour == "abort")
        {
            await socket.SendAsync("hello", CancellationToken.None);
        }

        var reason = misbehaviour switch
        {
            "backlog" => "receive_backlog",
            "close" => "closed",
            "abort" => "connection_lost",
            _ => "message_invalid",
        };

        await socket.Ended.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(RoomConnectionState.Failed, socket.State);
        Assert.Equal(reason, socket.Failure);
        var texts = ReadAll(socket);
        Assert.Equal("first", texts[0]);
        Assert.Equal(misbehaviour == "backlog" ? 128 : 1, texts.Count);
        Assert.Equal(misbehaviour == "backlog" ? "text 127" : "first", texts[^1]);
        if (misbehaviour == "close")
        {
            // The client answered the peer's close.
            Assert.Equal(WebSocketCloseStatus.NormalClosure, await peer.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }

        await Assert.ThrowsAnyAsync<Exception>(() => socket.SendAsync("after", CancellationToken.None));
        await AssertEnds(socket);
    }

    [Fact]
    public async Task CloseGoesOutPolitelyAfterQueuedTexts()
    {
        await using var server = await LoopbackServer.Start();
        (var socket, var peer) = await Open(server);
        var last = socket.SendAsync("last words", CancellationToken.None);
        await socket.CloseAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        await last;
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await peer.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(["last words"], peer.Texts);
        Assert.Equal(RoomConnectionState.Closed, socket.State);
        Assert.Null(socket.Failure);
        await Assert.ThrowsAsync<InvalidOperationException>(() => socket.SendAsync("later", CancellationToken.None));
        await AssertEnds(socket);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public async Task ARefusedUpgradeFailsToConnect(int status)
    {
        await using var server = await LoopbackServer.Start();
        server.RefuseRoom = context =>
        {
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        };
        var socket = new RoomSocket(RoomTimings.Standard);
        await Assert.ThrowsAsync<RoomFailure>(() => socket.OpenAsync(RoomAddress(server), CancellationToken.None));
        Assert.Equal(RoomConnectionState.Failed, socket.State);
        Assert.Equal("connect_failed", socket.Failure);
        await Assert.ThrowsAsync<InvalidOperationException>(() => socket.OpenAsync(RoomAddress(server), CancellationToken.None));
        await AssertEnds(socket);
    }

    [Fact]
    public async Task DisposeWhileTheServerNeverAnswersEndsAllWork()
    {
        await using var server = await LoopbackServer.Start();
        server.RefuseRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        server.CreateRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        var socket = new RoomSocket(RoomTimings.Standard);
        var opening = socket.OpenAsync(RoomAddress(server), CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        var creating = RoomCreation.RequestAsync(new Uri(server.BaseUrl + "rooms"), giveUp.Token);
        await LoopbackServer.Until(() => server.Paths.Count == 2);
        Assert.Equal(RoomConnectionState.Connecting, socket.State);
        Assert.False(creating.IsCompleted);

        await AssertEnds(socket);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => opening);
        Assert.Equal(RoomConnectionState.Closed, socket.State);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => creating);
    }
}
