/*
 * Plays the room protocol from the client's side, from the welcome through waiting, countdown and
 * play to the finished state and the closing of the socket, and checks how orders are answered.
 * Each wait consumes messages up to the one it wants, so a client only moves forward and the order
 * of the waits matters. Neighbour picks a reachable target from a state's edge list, so no test
 * needs a fixed map. RoomActivationsAsync looks inside the server instead, to see that closed
 * rooms leave the Orleans runtime.
 */
using Microsoft.Extensions.DependencyInjection;
using Solvarin.Online;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

public sealed class RoomFlowTests
{
    [Fact]
    public async Task TheFirstPlayerIsWelcomedAsSideOneAndWaitsWithTheOpeningSnapshot()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateRoomAsync();
        await using var first = await server.JoinAsync(code, "先手");

        var welcome = await first.ReadAsync();
        Assert.Equal(("welcome", code, 1, 1), (welcome.type, welcome.code, welcome.side, welcome.protocol));

        var waiting = await first.ReadAsync();
        Assert.Equal(("state", "waiting"), (waiting.type, waiting.phase));
        var player = Assert.Single(waiting.players!);
        Assert.Equal((1, "先手"), (player.side, player.name));
        Assert.NotNull(waiting.match);
        Assert.Equal(13, waiting.match.Islands!.Length);
        Assert.Equal((0f, false, 0, 0), (waiting.match.Time, waiting.match.Finished, waiting.match.Winner, waiting.match.Arena));
        Assert.Empty(waiting.match.Fleets!);
        // Islands 0 and 1 start as the homes of sides 1 and 2. The order tests rely on this when
        // the first player sends from island 0 and the second from island 1.
        Assert.Equal([1, 2], waiting.match.Islands.Take(2).Select(i => i.Owner));
        Assert.NotEmpty(waiting.edges!);
    }

    [Fact]
    public async Task EachRoomHasItsOwnSeed()
    {
        await using var server = await RunningServer.StartAsync();
        var seeds = new HashSet<int>();
        for (var i = 0; i < 4; i++)
        {
            await using var client = await server.JoinAsync(await server.CreateRoomAsync());
            seeds.Add((await client.ReadUntilAsync(m => m.type == "state")).match!.Seed);
        }

        // Independent seeds may coincide by chance, so four rooms need only show more than one
        // value, not four.
        Assert.True(seeds.Count > 1);
    }

    [Fact]
    public async Task TheSecondPlayerStartsTheCountdownAndThenPlay()
    {
        await using var server = await RunningServer.StartAsync("CountdownSeconds=0.5");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            // Each client has its own message stream, so the second pass reads states that arrived
            // while the first client was being checked.
            foreach (var client in new[] { first, second })
            {
                var countdown = await client.ReadUntilAsync(m => m.phase == "countdown");
                // The lower bound rules out a countdown state with no time left; the upper bound
                // is the configured 0.5 s.
                Assert.InRange(countdown.remainingCountdown, 0.01f, 0.5f);
                Assert.Equal([(1, "先手"), (2, "後手")], countdown.players!.Select(p => (p.side, p.name)));
                var playing = await client.ReadUntilAsync(m => m.phase == "playing");
                Assert.InRange(playing.match!.Time, 0f, 1f);
            }
        }
    }

    [Fact]
    public async Task NamesReachTheOtherPlayerCleaned()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateRoomAsync();
        await using var first = await server.JoinAsync(code);
        // Waiting for the welcome seats this client as side 1 before the other connects, so
        // players[1] below is the one with the odd name.
        await first.ReadAsync();
        await using var second = await TestClient.ConnectAsync(server.SocketAddress(code));
        // The doubled backslashes put JSON escapes on the wire, so the control character and the
        // direction override appear only once the server parses the text.
        await second.SendAsync("{\"type\":\"join\",\"name\":\"<b>悪\\u0007い</b>&\\u202Eとても長い名前ですよね\",\"protocol\":1}");
        var state = await first.ReadUntilAsync(m => m.players?.Length == 2);
        // The first check ties the server to the shared CleanName; the second pins the result
        // itself, so a change in CleanName cannot pass unnoticed. The angle brackets, the
        // ampersand and both invisible characters are gone, and the rest is cut to 12 characters.
        Assert.Equal(RoomTexts.CleanName("<b>悪\u0007い</b>&\u202Eとても長い名前ですよね"), state.players![1].name);
        Assert.Equal("b悪い/bとても長い名前", state.players[1].name);
    }

    [Fact]
    public async Task OrdersAreAnsweredWithTheRealRules()
    {
        // The countdown is longer than the default 0.3 s so that the early order arrives before
        // play, and 30 s of match outlasts all the orders below.
        await using var server = await RunningServer.StartAsync("CountdownSeconds=1", "MatchSeconds=30");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            var countdown = await first.ReadUntilAsync(m => m.phase == "countdown");
            var target = Neighbour(countdown, 0);

            // Before play even a good order is refused.
            await first.OrderAsync(1, 0, target);
            Assert.False((await first.ReadUntilAsync(m => m.type == "ack")).accepted);

            await first.ReadUntilAsync(m => m.phase == "playing");
            await first.OrderAsync(2, 0, target);
            var ack = await first.ReadUntilAsync(m => m.type == "ack");
            Assert.Equal((2, true), (ack.id, ack.accepted));
            // States sent before the order was applied may still be unread, so the wait is for one
            // that holds a fleet, not just for the next state.
            var after = await first.ReadUntilAsync(m => m.type == "state" && m.match!.Fleets!.Length > 0);
            var fleet = Assert.Single(after.match!.Fleets!);
            Assert.Equal((0, target, 1), (fleet.From, fleet.To, fleet.Owner));

            // The same island again is inside its 1.2 s cooldown; side 2 does not own island 0.
            await first.OrderAsync(3, 0, target);
            Assert.False((await first.ReadUntilAsync(m => m.type == "ack")).accepted);
            await second.OrderAsync(4, 0, target);
            Assert.False((await second.ReadUntilAsync(m => m.type == "ack")).accepted);
            // Side 2 succeeds from its own island 1, which shows that the refusal just before
            // concerned the island and not the player.
            await second.OrderAsync(5, 1, Neighbour(countdown, 1), 0.8f);
            Assert.True((await second.ReadUntilAsync(m => m.type == "ack")).accepted);

            // Malformed orders are refused, never fatal.
            string[] malformed =
            [
                "{\"type\":\"order\",\"id\":6,\"from\":1,\"to\":2,\"ratio\":0.5}",
                "{\"type\":\"order\",\"id\":7,\"from\":\"1\",\"to\":2,\"ratio\":0.55}",
                "{\"type\":\"order\",\"id\":8,\"from\":1,\"to\":99,\"ratio\":0.55}",
                "{\"type\":\"order\",\"id\":9,\"from\":-1,\"to\":1,\"ratio\":0.55}",
                "{\"type\":\"order\",\"from\":1,\"to\":2,\"ratio\":0.55}",
            ];
            // In turn the texts carry a ratio of 0.5, a quoted island number, island 99 on a map
            // of 13, a negative island and no id. Waiting for each ack before the next send pairs
            // every refusal with its own text.
            foreach (var text in malformed)
            {
                await second.SendAsync(text);
                var refusal = await second.ReadUntilAsync(m => m.type == "ack");
                Assert.False(refusal.accepted);
            }

            // A further state in the playing phase shows that the refusals neither closed the
            // socket nor ended the match.
            Assert.Equal("playing", (await second.ReadUntilAsync(m => m.type == "state")).phase);
        }
    }

    [Fact]
    public async Task AWholeMatchEndsFinishedWithMatchCompleteAndAPoliteClose()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=2");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            var playing = await first.ReadUntilAsync(m => m.phase == "playing");
            await first.OrderAsync(1, 0, Neighbour(playing, 0));
            Assert.True((await first.ReadUntilAsync(m => m.type == "ack")).accepted);

            foreach (var client in new[] { first, second })
            {
                // A 2 s match at ten states a second gives about 20. The range below leaves room
                // for one either way, as the first client has already read at least one playing
                // state in the waits above.
                var times = new List<float>();
                // The predicate also does the collecting: it sees every message read on the way,
                // notes the times of playing states and ends the wait only at the finished one.
                var finished = await client.ReadUntilAsync(m =>
                {
                    if (m.phase is "playing")
                    {
                        times.Add(m.match!.Time);
                    }

                    return m.phase == "finished";
                });
                Assert.Equal("match_complete", finished.reason);
                Assert.True(finished.match!.Finished);
                Assert.InRange(finished.match.Time, 1.99f, 2.01f);
                // Sorting must change nothing, so match time never runs backwards between states;
                // equal times would pass.
                Assert.Equal(times.Order(), times);

                // A state every third step: ten per second of match time, whatever the tick rate did.
                Assert.InRange(times.Count, 19, 21);
                Assert.True(await client.ReadToCloseWithoutErrorAsync());
                Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, client.CloseStatus);
            }
        }
    }

    /// <summary>However a room closes, on the node's ticks or in a grain call, its activation goes with it.</summary>
    [Theory]
    [InlineData("played to its end")]
    [InlineData("left while waiting")]
    [InlineData("never joined")]
    public async Task AClosedRoomLeavesNoActivationBehind(string ending)
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=1");
        var code = await server.CreateRoomAsync();
        // Seeing one activation first gives the later zero its meaning; a count that never found
        // the room would also read zero.
        Assert.Equal(1, await RoomActivationsAsync(server));
        switch (ending)
        {
            case "played to its end":
                await using (var first = await server.JoinAsync(code, "先手"))
                await using (var second = await server.JoinAsync(code, "後手"))
                {
                    Assert.Equal("finished", (await first.ReadUntilAsync(m => m.phase == "finished")).phase);
                    Assert.True(await first.ReadToCloseWithoutErrorAsync());
                }

                break;
            case "left while waiting":
                await using (var only = await server.JoinAsync(code))
                {
                    // The welcome confirms the player was seated, so closing now counts as leaving
                    // a waiting room and not as a room nobody joined.
                    Assert.Equal("welcome", (await only.ReadAsync()).type);
                    await only.CloseAsync();
                }

                break;
            default:
                // A jump of 21 s takes an unjoined room past its timeout without the test waiting
                // for it.
                server.Clock.Shift(TimeSpan.FromSeconds(21));
                break;
        }

        var left = 1;
        // Deactivation follows the close in its own time, so the count is polled for up to 250
        // waits of 20 ms, about 5 s.
        for (var i = 0; i < 250 && left != 0; i++)
        {
            await Task.Delay(20);
            left = await RoomActivationsAsync(server);
        }

        Assert.Equal(0, left);
    }

    private static async Task<int> RoomActivationsAsync(RunningServer server)
    {
        var management = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var statistics = await management.GetSimpleGrainStatistics();
        // Statistics come as entries per grain type and silo, so the matching ones are summed. The
        // count covers all rooms on the server, which works here because the test creates just
        // one.
        return statistics.Where(s => s.GrainType.Contains(nameof(RoomGrain), StringComparison.Ordinal))
            .Sum(s => s.ActivationCount);
    }

    /// <summary>A route's other end from <paramref name="island"/> in a state's edge list.</summary>
    internal static int Neighbour(RoomMessage state, int island)
    {
        // An edge may name the island at either end, so both are tried: an edge from 0 to 5 gives
        // 5 for island 0 and 0 for island 5. The first match wins.
        foreach (var edge in state.edges!)
        {
            if (edge.from == island) return edge.to;
            if (edge.to == island) return edge.from;
        }

        throw new InvalidOperationException("The island has no route.");
    }
}
