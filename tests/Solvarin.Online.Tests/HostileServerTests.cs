/*
 * Runs the room client against a loopback server that falls silent, drips bytes, answers the
 * handshake wrongly or sends bad data, and checks the text, the reason and the socket failure that
 * result. A test that needs special behaviour sets RefuseRoom, Room or CreateRoom on the server
 * before the client calls it; RefuseRoom is used where raw bytes must be written. Time limits run
 * on the client's own clock, which tests advance by hand. Effects that arrive on other threads are
 * awaited with Until before anything is asserted about them.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Solvarin.Online.Tests;

/// <summary>Servers that misbehave on purpose, and what the client makes of them.</summary>
public sealed class HostileServerTests
{
    private const string Lost = "通信が途切れました。部屋に入り直してください。";
    /// <summary>
    /// Shown when a complete message cannot be read. A message that never completes has the same
    /// reason, MessageInvalid, but a different text, so tests compare the wording as well.
    /// </summary>
    private const string BadMessage = "対戦の情報を確認できませんでした。部屋に入り直してください。";

    // A server-to-client text frame header (unmasked) for a payload of up to 125 bytes.
    private static byte[] TextHeader(int length) => [0x81, (byte)length];

    [Fact]
    public async Task AServerThatFallsSilentAfterTheUpgradeEndsTheRoomAtTheSilenceLimit()
    {
        await using var server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("ABCDEFGH", "相棒");
        Assert.Equal(TimeSpan.FromSeconds(30), client.Connection.Timings.ReceiveSilence);
        // 29.9 and then 0.1 seconds land exactly on the 30-second limit, so both sides are pinned:
        // nothing has failed just before it, and the socket fails on reaching it.
        client.Clock.Advance(TimeSpan.FromSeconds(29.9));

        // The limit fails the socket inside the clock's own advance; the room's message follows on the pool.
        Assert.Null(client.Sockets.Single().Failure);
        Assert.Equal("", client.Connection.Error);

        client.Clock.Advance(TimeSpan.FromSeconds(0.1));
        await LoopbackServer.Until(() => !client.Connection.IsConnected);
        Assert.Equal("silent", client.Sockets.Single().Failure);
        Assert.Equal(Lost, client.Connection.Error);
        Assert.Equal(RoomFailureReason.Lost, client.Connection.ErrorReason);
        Assert.Equal(RoomConnectionState.Failed, client.Connection.State);
    }

    /// <summary>
    /// 0x81 is only the first half of a two-byte frame header. The message limit has to start with
    /// that byte, before any length or payload is known: nothing happens at 9.9 seconds, and the
    /// socket fails at 10.
    /// </summary>
    [Fact]
    public async Task OneByteOfAFrameHeaderAndThenNothingEndsTheRoomAtTheMessageLimit()
    {
        await using var server = await LoopbackServer.Start();
        // Holds the byte back until the client is connected and the starting count has been read,
        // so the bytes of the handshake are not mistaken for it.
        var go = new SemaphoreSlim(0);
        server.RefuseRoom = async context =>
        {
            var raw = await LoopbackServer.RawUpgrade(context);
            await go.WaitAsync(server.Stopping);
            await raw.WriteAsync(new byte[] { 0x81 }, server.Stopping);
            await raw.FlushAsync(server.Stopping);
            // Keeps the connection open until the server stops; if the handler returned, the
            // client could fail because of the close and not because of the time limit.
            await Task.Delay(Timeout.Infinite, server.Stopping);
        };
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("ABCDEFGH", "相棒");
        var socket = client.Sockets.Single();
        var start = socket.BytesReceived;
        go.Release();
        // The byte must have arrived before the clock moves, or the limit would not yet be running
        // when the time is advanced.
        await LoopbackServer.Until(() => socket.BytesReceived == start + 1);
        client.Clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Null(socket.Failure);
        Assert.Equal("", client.Connection.Error);

        client.Clock.Advance(TimeSpan.FromSeconds(0.1));
        await LoopbackServer.Until(() => !client.Connection.IsConnected);
        Assert.Equal("fragment_timeout", socket.Failure);
        Assert.Equal("受信した対戦情報を確認できませんでした。", client.Connection.Error);
    }

    [Fact]
    public async Task ASlowButSteadyServerIsNeverSilent()
    {
        await using var server = await LoopbackServer.Start();

        // No pings: only the server's pace is under test.
        using var client = new TestClient(server.BaseUrl, timings => timings with { Heartbeat = TimeSpan.FromHours(1) });
        await client.Connection.Connect("ABCDEFGH", "相棒");
        await LoopbackServer.Until(() => !server.Sockets.IsEmpty);
        var socket = server.Sockets.Single();
        // Twelve steps of 5 seconds make 60, twice the silence limit, so the room survives only if
        // each message starts the silence count afresh. Every ack is read before the next step,
        // which proves that it arrived in time.
        for (var i = 0; i < 12; i++)
        {
            client.Clock.Advance(TimeSpan.FromSeconds(5));
            await socket.Send("{\"type\":\"ack\",\"id\":" + i + "}");
            await LoopbackServer.Until(() => client.ReadAll().Count == 1);
        }

        Assert.True(client.Connection.IsConnected);
        Assert.Equal("", client.Connection.Error);
    }

    /// <summary>
    /// The argument picks the form on the wire: 1 sends a single text frame byte by byte, and the
    /// other value sends a frame for each payload byte. In that form the first frame has opcode
    /// 0x01, the rest are continuations with 0x00, and none carries the final bit, so the message
    /// never ends.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    public async Task AMessageDripFedOneByteAtATimeFailsTenSecondsAfterItsFirstByte(int bytesPerFrame)
    {
        // One frame whose bytes trickle in, or a message split into frames of a byte or so each.
        var payload = Encoding.UTF8.GetBytes("{\"type\":\"state\",\"phase\":\"waiting\",\"players\":[]}");
        byte[] wire = bytesPerFrame == 1
            ? [.. TextHeader(payload.Length), .. payload]
            : [.. payload.SelectMany((b, i) => new byte[] { (byte)(i == 0 ? 0x01 : 0x00), 1, b })];
        await using var server = await LoopbackServer.Start();
        var drip = new SemaphoreSlim(0);
        server.RefuseRoom = async context =>
        {
            var raw = await LoopbackServer.RawUpgrade(context);
            foreach (var b in wire)
            {
                await drip.WaitAsync(server.Stopping);
                await raw.WriteAsync(new[] { b }, server.Stopping);
                await raw.FlushAsync(server.Stopping);
            }

            await Task.Delay(Timeout.Infinite, server.Stopping);
        };
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("ABCDEFGH", "相棒");
        var socket = client.Sockets.Single();
        var start = socket.BytesReceived;
        drip.Release();
        await LoopbackServer.Until(() => socket.BytesReceived == start + 1);
        // After nine passes the clock stands at 9 seconds and ten bytes are in, and the room is
        // still connected. The next second fails it, which shows that the limit runs from the
        // first byte and that later bytes do not extend it.
        for (var second = 1; second < 10; second++)
        {
            client.Clock.Advance(TimeSpan.FromSeconds(1));
            drip.Release();
            await LoopbackServer.Until(() => socket.BytesReceived == start + second + 1);
            Assert.True(client.Connection.IsConnected);
        }

        client.Clock.Advance(TimeSpan.FromSeconds(1));
        await LoopbackServer.Until(() => !client.Connection.IsConnected);
        Assert.Equal("受信した対戦情報を確認できませんでした。", client.Connection.Error);
        Assert.Equal(RoomFailureReason.MessageInvalid, client.Connection.ErrorReason);
        Assert.Equal("fragment_timeout", socket.Failure);
        // The unfinished message must not be handed to the reader.
        Assert.False(client.Connection.TryRead(out _));
    }

    /// <summary>
    /// A WebSocket client has to refuse an extension or subprotocol that it did not ask for. The
    /// server leaves the connection open after its reply, so the header alone must cause the
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("Sec-WebSocket-Extensions", "permessage-deflate")]
    [InlineData("Sec-WebSocket-Extensions", "permessage-deflate; client_max_window_bits=15")]
    [InlineData("Sec-WebSocket-Protocol", "chat")]
    public async Task AnExtensionOrSubprotocolTheClientNeverOfferedFailsTheHandshake(string header, string value)
    {
        await using var server = await LoopbackServer.Start();
        server.RefuseRoom = async context =>
        {
            await LoopbackServer.RawUpgrade(context, (header, value));
            await Task.Delay(Timeout.Infinite, server.Stopping);
        };
        using var client = new TestClient(server.BaseUrl);
        var failure = await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.Connect("ABCDEFGH", "相棒"));
        Assert.Equal("接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。", failure.Message);
        Assert.Equal(RoomFailureReason.JoinFailed, client.Connection.ErrorReason);
        // The player sees the same text in all three cases; only the socket's own failure code
        // tells a refused extension from the subprotocol case.
        Assert.Equal(header == "Sec-WebSocket-Extensions" ? "extension_refused" : "connect_failed", client.Sockets.Single().Failure);
        Assert.False(client.Connection.IsConnected);
        client.AssertEverySocketEnds();
    }

    /// <summary>
    /// The first value selects a case in the test's switch, so the two must match; "server error"
    /// falls to the default. A body that arrives but cannot be used gives CreatedRoomInvalid, while
    /// a response that fails earlier gives CreateFailed.
    /// </summary>
    public static TheoryData<string, string, RoomFailureReason> CreationFaults => new()
    {
        { "oversized body", "部屋の情報を確認できませんでした。", RoomFailureReason.CreatedRoomInvalid },
        { "oversized body without a length", "部屋の情報を確認できませんでした。", RoomFailureReason.CreatedRoomInvalid },
        { "bad utf-8", "部屋の情報を確認できませんでした。", RoomFailureReason.CreatedRoomInvalid },
        { "endless headers", "部屋を作れませんでした。通信を確認してください。", RoomFailureReason.CreateFailed },
        { "server error", "部屋を作れませんでした。通信を確認してください。", RoomFailureReason.CreateFailed },
    };

    [Theory]
    [MemberData(nameof(CreationFaults))]
    public async Task AFailedCreationShowsTheCreationsOwnText(string fault, string message, RoomFailureReason reason)
    {
        await using var server = await LoopbackServer.Start();
        server.CreateRoom = async context =>
        {
            switch (fault)
            {
                case "oversized body":
                    context.Response.ContentLength = 5000;
                    await context.Response.WriteAsync(new string(' ', 5000));
                    break;
                case "oversized body without a length":
                    // Writes 100,000 bytes with no length announced, so the client has to count
                    // what it reads and cannot rely on the header as in the case above.
                    for (var i = 0; i < 100; i++)
                    {
                        await context.Response.WriteAsync(new string(' ', 1000));
                    }

                    break;
                case "bad utf-8":
                    // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid second byte,
                    // so the decoding has to fail.
                    await context.Response.Body.WriteAsync(new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x7D });
                    break;
                case "endless headers":
                    // Puts 200,000 characters of header values before a body that holds a code, so
                    // the headers are what must make the creation fail.
                    for (var i = 0; i < 200; i++)
                    {
                        context.Response.Headers["X-Filler-" + i] = new string('a', 1000);
                    }

                    await context.Response.WriteAsync("{\"code\":\"ABCDEFGH\"}");
                    break;
                default:
                    context.Response.StatusCode = 500;
                    break;
            }
        };
        using var client = new TestClient(server.BaseUrl);
        var failure = await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.CreateRoom());
        // The failure is reported twice and both must agree: in the exception for the caller, and
        // in the connection's own Error and ErrorReason.
        Assert.Equal((message, reason), (failure.Message, failure.Reason));
        Assert.Equal((message, reason), (client.Connection.Error, client.Connection.ErrorReason));
    }

    /// <summary>
    /// Names are repaired, not rejected: 5000 characters are cut to 12, the direction override and
    /// the control characters are removed, and the room stays connected.
    /// </summary>
    [Fact]
    public async Task PlayerNamesInSnapshotsAreCleaned()
    {
        var state = SnapshotConversionTests.State();
        state.players =
        [
            new OnlinePlayer { side = 1, name = new string('長', 5000) },
            new OnlinePlayer { side = 2, name = "\u202Eevil\u0000\u0007名" },
        ];
        await using var server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            // Waits for the client's first message, so the snapshot goes out only after the client
            // has begun to talk.
            await socket.Socket.ReceiveAsync(new byte[256], server.Stopping);
            await socket.Send(state.Write());
            await socket.ReadUntilClosed();
        };
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("ABCDEFGH", "相棒");
        RoomMessage? read = null;
        await LoopbackServer.Until(() => client.Connection.TryReadMessage(out read));
        Assert.Equal([new string('長', 12), "evil名"], read!.players!.Select(p => p.name));
        Assert.True(client.Connection.IsConnected);
    }

    /// <summary>
    /// The faults range from text that is not JSON, through an id sent as a string, to a player
    /// list that holds a null, so both parsing and the checks on a parsed snapshot are covered.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "garbage",
        "{\"type\":\"ack\",\"id\":\"1\"}",
        "{\"type\":\"state\",\"phase\":\"playing\"}",
        "{\"type\":\"state\",\"phase\":\"paused\"}",
        "{\"type\":\"state\",\"players\":[null]}",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public async Task AnUnreadableTextOrBadSnapshotEndsTheRoomAndClosesTheSocket(string text)
    {
        await using var server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            await socket.Socket.ReceiveAsync(new byte[256], server.Stopping);
            await socket.Send(text);
            // A readable message follows the bad one; the room must end all the same.
            await socket.Send("{\"type\":\"ack\",\"id\":1}");
            await socket.ReadUntilClosed();
        };
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("ABCDEFGH", "相棒");
        RoomFailure? failure = null;
        // TryReadMessage does not throw until the bad text has arrived, so it is polled. The
        // exception is caught inside the condition because it is the awaited result.
        await LoopbackServer.Until(() =>
        {
            try
            {
                client.Connection.TryReadMessage(out _);
            }
            catch (RoomFailure caught)
            {
                failure = caught;
            }

            return failure is not null;
        });

        Assert.Equal((BadMessage, RoomFailureReason.MessageInvalid), (failure!.Message, failure.Reason));
        // No Latin letters may appear, which keeps parser errors and pieces of the received JSON
        // out of the text shown to the player.
        Assert.DoesNotMatch("[A-Za-z]", failure.Message);
        Assert.False(client.Connection.IsConnected);
        Assert.Equal(BadMessage, client.Connection.Error);
        var socket = server.Sockets.Single();
        // The close reaches the server some time after the client has failed, so it is awaited for
        // up to ten seconds. InvalidPayloadData tells the server that its data was the cause.
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, await socket.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        client.AssertEverySocketEnds();
    }
}
