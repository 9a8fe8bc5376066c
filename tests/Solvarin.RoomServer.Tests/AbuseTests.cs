/*
 * Runs misbehaving clients against a live room server and checks how they are cut off, what their
 * opponent is told and that the server carries on. In the first test one pair plays undisturbed
 * while a second pair holds the abuser and its victim; the healthy match is sampled before the
 * abuse and compared afterwards. The second test floods a room with WebSocket pings through a raw
 * socket, then watches the health endpoint until no sockets are counted.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Solvarin.Online;

namespace Solvarin.RoomServer.Tests;

/// <summary>Hostile clients in one room leave a match in another room running as if nothing happened.</summary>
public sealed class AbuseTests
{
    public static TheoryData<string> Abuses => ["garbage", "huge", "binary", "burst", "deep", "fragments"];

    [Theory]
    [MemberData(nameof(Abuses))]
    public async Task AbuseClosesOnlyTheAbusersRoom(string abuse)
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=60");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            // Keeps a state from before the abuse; its match time is the baseline for the progress
            // check at the end.
            var before = await first.ReadUntilAsync(m => m.phase == "playing");
            (var abuser, var victim) = await server.PairAsync();
            await using (abuser)
            await using (victim)
            {
                // The victim's match must be running before the abuse starts, so that what follows
                // interrupts a game in play.
                await victim.ReadUntilAsync(m => m.phase == "playing");
                switch (abuse)
                {
                    case "garbage":
                        await abuser.SendAsync("\u0000\u0001 not json at all {{{");
                        Assert.True(await abuser.ReadToCloseWithoutErrorAsync());
                        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, abuser.CloseStatus);
                        break;
                    case "huge":
                        // The padding alone is 1 << 20 = 1,048,576 bytes. The JSON is well formed,
                        // so size is the only ground for refusal.
                        await abuser.SendAsync("{\"type\":\"ping\",\"pad\":\"" + new string('x', 1 << 20) + "\"}");
                        Assert.True(await abuser.ReadToCloseWithoutErrorAsync());
                        Assert.Equal(WebSocketCloseStatus.MessageTooBig, abuser.CloseStatus);
                        break;
                    case "binary":
                        // The bytes would be a valid ping as text; only the frame type is wrong.
                        await abuser.SendBytesAsync(Encoding.UTF8.GetBytes("{\"type\":\"ping\"}"), WebSocketMessageType.Binary);
                        Assert.True(await abuser.ReadToCloseWithoutErrorAsync());
                        Assert.Equal(WebSocketCloseStatus.InvalidMessageType, abuser.CloseStatus);
                        break;
                    case "burst":
                        // The server may cut the socket while the burst is still going out.
                        try
                        {
                            for (var i = 0; i < 1000; i++)
                            {
                                // Ids rise from 1 to 1000, so no order repeats an earlier id and
                                // the refusal comes from the pace.
                                await abuser.OrderAsync(i + 1, 0, 2);
                            }
                        }
                        catch (WebSocketException)
                        {
                        }

                        // Replies and states sent before the cut may come ahead of the error, so
                        // many messages may be skipped to reach it.
                        Assert.Equal("rate_limited", await abuser.ReadErrorAsync(limit: 2000));
                        break;
                    case "fragments":
                        // Empty pieces of a text that never ends: no text is complete, so no rate limit sees them.
                        try
                        {
                            for (var i = 0; i < 1000; i++)
                            {
                                await abuser.SendFragmentAsync([], endOfMessage: false);
                            }
                        }
                        catch (WebSocketException)
                        {
                        }

                        Assert.True(await abuser.ReadToCloseWithoutErrorAsync());
                        Assert.Equal(WebSocketCloseStatus.PolicyViolation, abuser.CloseStatus);
                        break;
                    case "deep":
                        // The brackets balance, so only the depth of 5000 arrays is at fault. The
                        // close status is left open here.
                        await abuser.SendAsync("{\"type\":\"ping\",\"x\":" + new string('[', 5000) + new string(']', 5000) + "}");
                        Assert.True(await abuser.ReadToCloseWithoutErrorAsync());
                        break;
                }

                // Whatever the abuse was, the victim hears the same reason: its opponent is gone.
                Assert.Equal("opponent_disconnected", await victim.ReadErrorAsync(limit: 2000));
            }

            // The other room still steps, states keep coming and orders are answered.
            await first.OrderAsync(1, 0, RoomFlowTests.Neighbour(before, 0));
            Assert.True((await first.ReadUntilAsync(m => m.type == "ack")).accepted);
            // Older states may still be waiting on this socket, so it reads on to one more than
            // 0.2 past the baseline. That shows the match advancing, not an old state sent again.
            var after = await second.ReadUntilAsync(m => m.type == "state" && m.match!.Time > before.match!.Time + 0.2f);
            Assert.Equal("playing", after.phase);
        }
    }

    [Fact]
    public async Task APingFloodIsCutWithRateLimitedAndTheOpponentToldSo()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=30");
        var code = await server.CreateRoomAsync();
        await using var first = await server.JoinAsync(code, "先手");
        // Reading the first message here settles that this player has side 1 before the flooder
        // joins.
        Assert.Equal(1, (await first.ReadAsync()).side);
        using var flooder = await RawWebSocket.ConnectAsync(server.Address, "rooms/" + code);
        await flooder.SendTextAsync(TestClient.JoinText("後手"));
        await flooder.SendPingsAsync(2000);

        // Each ping would cost a pong; past the budget the rest are never read.
        (var pongs, var texts, var closed) = await flooder.ReadUntilClosedAsync(maxPongs: 2000);
        // Far fewer than the 2000 pings may be answered, but at least one must be, so ordinary
        // pings are still served.
        Assert.InRange(pongs, 1, 100);
        Assert.True(closed);
        // The reason has to be the last text before the close, or the client could not tell why it
        // was cut.
        Assert.Equal("rate_limited", RoomMessage.Read(texts[^1]).reason);
        Assert.Equal("opponent_disconnected", await first.ReadErrorAsync());

        // Nothing of the flooder stays behind.
        var sockets = -1;
        // Starting from -1 makes the loop ask at least once. It stops at the first zero, or after
        // 100 tries with 50 ms pauses, roughly five seconds.
        for (var i = 0; i < 100 && sockets != 0; i++)
        {
            using var health = JsonDocument.Parse(await server.Http.GetStringAsync("health"));
            sockets = health.RootElement.GetProperty("sockets").GetInt32();
            await Task.Delay(sockets == 0 ? 0 : 50);
        }

        // The opponent has not been disposed yet, so zero also means that the server let go of its
        // socket.
        Assert.Equal(0, sockets);
    }
}
