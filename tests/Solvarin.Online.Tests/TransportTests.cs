/*
 * Drives SolvarinRoomTransport through creating a room, joining one, exchanging texts, failing and
 * leaving, and checks the state and reason word seen by polling. A test that needs a particular
 * peer sets the server's Room, CreateRoom or RefuseRoom handler before the transport starts,
 * because that handler plays the other end. Open and Settle carry the transport out of Opening,
 * PollUntil drains its texts, and AssertEnds disposes it and waits for its background work. The
 * transport is asked for its state, error and texts rather than calling back, so waits repeat a
 * condition through LoopbackServer.Until.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Solvarin.Online.Tests;

/// <summary>The transport against a real Kestrel server on loopback, driven from one test thread as the bridge would.</summary>
public sealed class TransportTests
{
    /// <summary>
    /// Waits for the state to leave Idle and Opening, then reads it afresh, so the answer may be
    /// later than the state that ended the wait. Callers compare it with Open or Failed.
    /// </summary>
    private static async Task<int> Settle(SolvarinRoomTransport transport, double seconds = 10)
    {
        await LoopbackServer.Until(() => transport.GetState() is not (SolvarinRoomTransport.Opening or SolvarinRoomTransport.Idle), seconds);
        return transport.GetState();
    }

    private static async Task<(SolvarinRoomTransport Transport, ServerSocket Socket)> Open(LoopbackServer server)
    {
        var transport = SolvarinRoomTransport.Create();
        // BaseUrl is an http address ending in a slash, so only the scheme is swapped before the
        // room path is appended.
        transport.Connect(server.BaseUrl.Replace("http://", "ws://") + "rooms/ABCDEFGH");
        Assert.Equal(SolvarinRoomTransport.Open, await Settle(transport));
        // The client can see Open before the server has recorded its end of the socket, so that is
        // awaited separately. TryPeek then takes the oldest socket, which is the right one only
        // for the first connection to this server.
        await LoopbackServer.Until(() => !server.Sockets.IsEmpty);
        server.Sockets.TryPeek(out ServerSocket? socket);
        return (transport, socket!);
    }

    private static async Task<List<string>> PollUntil(SolvarinRoomTransport transport, int count)
    {
        var texts = new List<string>();
        // The condition itself does the polling: each look empties the transport before counting.
        // More than the asked count can therefore come back, which lets callers catch surplus
        // texts by checking the exact result.
        await LoopbackServer.Until(() =>
        {
            while (transport.Poll() is { } text)
            {
                texts.Add(text);
            }

            return texts.Count >= count;
        });
        return texts;
    }

    private static async Task AssertEnds(SolvarinRoomTransport transport)
    {
        transport.Dispose();
        // The second call checks that disposing twice is harmless.
        transport.Dispose();
        Task completion = transport.Completion;
        // WhenAny answers whichever task finished first. If work is still running after ten
        // seconds that is the delay, so the test fails instead of hanging.
        Assert.Same(completion, await Task.WhenAny(completion, Task.Delay(TimeSpan.FromSeconds(10))));
    }

    [Fact]
    public async Task CreateRoomDeliversTheBodyOfA2xxAnswer()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        var transport = SolvarinRoomTransport.Create();
        transport.CreateRoom(server.BaseUrl + "rooms");
        // Read straight after the call: CreateRoom must return with the request still under way,
        // not block the calling thread until the answer comes.
        Assert.Equal(SolvarinRoomTransport.Opening, transport.GetState());
        Assert.Equal(SolvarinRoomTransport.Open, await Settle(transport));
        Assert.Equal("{\"code\":\"ABCDEFGH\"}", transport.GetCreatedRoom());
        Assert.Null(transport.GetError());
        Assert.Contains("POST /rooms", server.Paths);
        await AssertEnds(transport);
    }

    /// <summary>
    /// The sign of bodyBytes chooses how the size is told and its magnitude is the body length. A
    /// body of 4096 bytes is still accepted and 4097 is refused, both when declared up front and
    /// when streamed (-4097), where the client can only find out by counting what it reads.
    /// </summary>
    [Theory]
    [InlineData(429, 0, "busy")]
    [InlineData(503, 0, "busy")]
    [InlineData(500, 0, "http_status")]
    [InlineData(404, 0, "http_status")]
    [InlineData(302, 0, "http_status")]
    [InlineData(200, 4097, "response_too_large")]
    [InlineData(201, -4097, "response_too_large")]
    [InlineData(200, 4096, null)]
    public async Task CreateRoomFailsWithAReasonWord(int status, int bodyBytes, string? reason)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.CreateRoom = async context =>
        {
            context.Response.StatusCode = status;
            if (status == 302)
            {
                context.Response.Headers.Location = server.BaseUrl + "elsewhere";
            }

            byte[] body = Encoding.ASCII.GetBytes(new string(' ', Math.Abs(bodyBytes)));
            if (bodyBytes > 0)
            {
                // A declared length; a negative size streams the body without one.
                context.Response.ContentLength = body.Length;
            }

            await context.Response.Body.WriteAsync(body);
        };
        var transport = SolvarinRoomTransport.Create();
        transport.CreateRoom(server.BaseUrl + "rooms");
        int state = await Settle(transport);
        Assert.Equal(reason is null ? SolvarinRoomTransport.Open : SolvarinRoomTransport.Failed, state);
        Assert.Equal(reason, transport.GetError());
        // A client that followed the 302 would have asked for the Location address, and the server
        // would have recorded that path.
        Assert.DoesNotContain("GET /elsewhere", server.Paths);
        await AssertEnds(transport);
    }

    [Fact]
    public async Task CreateRoomWithoutAServerIsUnreachable()
    {
        string url;
        // The server runs only long enough to yield an address; once the block disposes it,
        // nothing listens there and the request must fail to connect.
        await using (LoopbackServer server = await LoopbackServer.Start())
        {
            url = server.BaseUrl + "rooms";
        }

        var transport = SolvarinRoomTransport.Create();
        transport.CreateRoom(url);
        Assert.Equal(SolvarinRoomTransport.Failed, await Settle(transport));
        Assert.Equal("unreachable", transport.GetError());
        await AssertEnds(transport);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/rooms")]
    public async Task UnusableAddressesFailAtOnce(string url)
    {
        var transport = SolvarinRoomTransport.Create();
        transport.Connect(url);
        // No wait here: a bad address has to be refused inside the Connect call itself.
        Assert.Equal(SolvarinRoomTransport.Failed, transport.GetState());
        Assert.Equal("invalid_address", transport.GetError());
        // The first failure sticks. A later call with a usable address neither restarts the
        // transport nor replaces its reason.
        transport.CreateRoom("http://127.0.0.1/rooms");
        Assert.Equal("invalid_address", transport.GetError());
        await AssertEnds(transport);
    }

    [Fact]
    public async Task SendsQueuedTextsAndPollsWholeMessagesInOrder()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var sent = new SemaphoreSlim(0);
        server.Room = async socket =>
        {
            await socket.Send("{\"type\":\"welcome\"}");
            // Three frames make one message, cut in the middle of the word "state", so the client
            // must join the pieces before handing out a text.
            await socket.Send("{\"type\":", endOfMessage: false);
            await socket.Send("\"st", endOfMessage: false);
            await socket.Send("ate\",\"名前\":\"相棒\"}");
            // Exactly at the size limit, since each x is one byte; one byte more is the
            // "oversized" case of the misbehaviour test.
            await socket.Send(new string('x', RoomConnection.MaximumMessageBytes));
            await socket.ReadUntilClosed();
        };
        (SolvarinRoomTransport transport, ServerSocket serverSocket) = await Open(server);

        transport.Send("{\"type\":\"join\"}");
        transport.Send("{\"type\":\"ping\"}");
        // An empty send buffer says only that the texts have left the transport, so their arrival
        // at the server is awaited on its own.
        await LoopbackServer.Until(() => !transport.HasBufferedData());
        await LoopbackServer.Until(() => serverSocket.Texts.Count == 2);
        Assert.Equal(["{\"type\":\"join\"}", "{\"type\":\"ping\"}"], serverSocket.Texts);

        List<string> texts = await PollUntil(transport, 3);
        Assert.Equal(["{\"type\":\"welcome\"}", "{\"type\":\"state\",\"名前\":\"相棒\"}", new string('x', RoomConnection.MaximumMessageBytes)], texts);
        Assert.Null(transport.Poll());
        Assert.Equal(SolvarinRoomTransport.Open, transport.GetState());
        await AssertEnds(transport);
    }

    public static TheoryData<string> Misbehaviours => ["binary", "oversized", "bad utf-8", "backlog", "close", "abort"];

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public async Task MisbehavingPeersFailTheTransportAfterItsEarlierTextsArePolled(string misbehaviour)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            await socket.Send("first");
            switch (misbehaviour)
            {
                case "binary":
                    await socket.Socket.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary, true, server.Stopping);
                    break;
                case "oversized":
                    await socket.Send(new string('x', RoomConnection.MaximumMessageBytes + 1));
                    break;
                case "bad utf-8":
                    // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so
                    // the text cannot be decoded.
                    await socket.Socket.SendAsync(new byte[] { 0x7B, 0xC3, 0x28, 0x7D }, WebSocketMessageType.Text, true, server.Stopping);
                    break;
                case "backlog":
                    // With "first" this makes 257 texts, one more than the transport will hold.
                    // The 256 kept are "first" and "text 1" to "text 255"; "text 256" overflows
                    // the backlog.
                    for (int i = 1; i < 257; i++)
                    {
                        await socket.Send("text " + i);
                    }

                    break;
                case "close":
                    // CloseOutputAsync sends the close frame without waiting for the reply,
                    // leaving ReadUntilClosed below to receive the client's answer.
                    await socket.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, server.Stopping);
                    break;
                case "abort":
                    // An abort can discard data still in flight, so the pause gives "first" time
                    // to reach the client. The handler then returns, as an aborted socket cannot
                    // be read.
                    await Task.Delay(100);
                    socket.Socket.Abort();
                    return;
            }

            await socket.ReadUntilClosed();
        };
        (SolvarinRoomTransport transport, ServerSocket serverSocket) = await Open(server);
        string reason = misbehaviour switch
        {
            "backlog" => "receive_backlog",
            "close" => "closed",
            "abort" => "connection_lost",
            _ => "message_invalid",
        };

        // The failure is already known, but it shows only once the texts before it are taken.
        await Task.Delay(300);
        // The failure queues behind the texts: with "first" unpolled, neither the state nor the
        // error may reveal it yet.
        Assert.NotEqual(SolvarinRoomTransport.Failed, transport.GetState());
        Assert.Null(transport.GetError());
        List<string> texts = await PollUntil(transport, misbehaviour == "backlog" ? 256 : 1);
        Assert.Equal("first", texts[0]);
        Assert.Equal(misbehaviour == "backlog" ? 256 : 1, texts.Count);
        Assert.Equal(misbehaviour == "backlog" ? "text 255" : "first", texts[^1]);
        Assert.Null(transport.Poll());
        Assert.Equal(SolvarinRoomTransport.Failed, await Settle(transport));
        Assert.Equal(reason, transport.GetError());
        if (misbehaviour == "close")
        {
            // The client answered the peer's close.
            Assert.Equal(WebSocketCloseStatus.NormalClosure, await serverSocket.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }

        // Sending on a failed transport must be dropped without throwing, and must not leave data
        // counted as buffered.
        transport.Send("after");
        Assert.False(transport.HasBufferedData());
        await AssertEnds(transport);
    }

    [Fact]
    public async Task AFragmentLeftIncompleteForTenSecondsFails()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            await socket.Send("{\"type\":", endOfMessage: false);
            await socket.ReadUntilClosed();
        };
        (SolvarinRoomTransport transport, _) = await Open(server);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // This runs on real time. The stopwatch starts after Open returns, when the fragment may
        // already have arrived, so slightly under ten seconds can be measured; hence the lower
        // bound of 9.
        await LoopbackServer.Until(() => transport.GetState() == SolvarinRoomTransport.Failed, 20);
        Assert.InRange(clock.Elapsed.TotalSeconds, 9, 20);
        Assert.Equal("fragment_timeout", transport.GetError());
        // The unfinished piece is never handed out as a text.
        Assert.Null(transport.Poll());
        await AssertEnds(transport);
    }

    [Fact]
    public async Task LeaveClosesPolitelyAfterQueuedTexts()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        (SolvarinRoomTransport transport, ServerSocket serverSocket) = await Open(server);
        transport.Send("last words");
        // Leave follows Send at once, so the text is probably still queued; it has to go out ahead
        // of the close frame.
        transport.Leave();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await serverSocket.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(["last words"], serverSocket.Texts);
        // Leaving by choice ends in Closed without an error, whereas a close begun by the peer
        // ends in Failed with the reason "closed".
        await LoopbackServer.Until(() => transport.GetState() == SolvarinRoomTransport.Closed);
        Assert.Null(transport.GetError());
        await AssertEnds(transport);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public async Task ARefusedUpgradeFailsToConnect(int status)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        // Answers the upgrade request with a plain HTTP status. Both statuses give the same reason
        // here, unlike CreateRoom, where 503 is told apart as "busy".
        server.RefuseRoom = context =>
        {
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        };
        var transport = SolvarinRoomTransport.Create();
        transport.Connect(server.BaseUrl.Replace("http://", "ws://") + "rooms/ABCDEFGH");
        Assert.Equal(SolvarinRoomTransport.Failed, await Settle(transport));
        Assert.Equal("connect_failed", transport.GetError());
        await AssertEnds(transport);
    }

    [Fact]
    public async Task DisposeWhileTheServerNeverAnswersEndsAllWork()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        // Both handlers hang until the server's Stopping token is cancelled, so they cannot
        // outlive the server.
        server.RefuseRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        server.CreateRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        var joining = SolvarinRoomTransport.Create();
        joining.Connect(server.BaseUrl.Replace("http://", "ws://") + "rooms/ABCDEFGH");
        var creating = SolvarinRoomTransport.Create();
        creating.CreateRoom(server.BaseUrl + "rooms");
        // Both requests must have reached the server first; otherwise Opening could merely mean
        // that they had not been sent.
        await LoopbackServer.Until(() => server.Paths.Count == 2);
        await Task.Delay(100);
        Assert.Equal(SolvarinRoomTransport.Opening, joining.GetState());
        Assert.Equal(SolvarinRoomTransport.Opening, creating.GetState());
        await AssertEnds(joining);
        await AssertEnds(creating);
        // Cancelling the pending connect must not be mistaken for a successful one.
        Assert.NotEqual(SolvarinRoomTransport.Open, joining.GetState());
    }
}
