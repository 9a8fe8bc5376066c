/*
 * Runs a room server for each test, talks to it over WebSockets as a client would, and checks the
 * reason a player reads when a join is refused or a room ends early. A test passes its limits as
 * "Name=value" settings, creates a room or pairs two players, then reads messages until the
 * expected one arrives. Where seats or socket counts matter, each earlier join's answer is read
 * before the next join goes out, since the order of arrival decides who is refused. Tests about
 * elapsed time either use short settings or shift the server's clock.
 */
namespace Solvarin.RoomServer.Tests;

public sealed class ErrorReasonTests
{
    /// <summary>
    /// The cases fail at different depths: not JSON, another type, an array, then a join whose
    /// protocol or name is missing or of the wrong kind, and last names with nothing usable in
    /// them. The doubled backslashes leave the escapes to the JSON reader, so that text is valid
    /// JSON and only the decoded name is at fault.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"type\":\"ping\"}")]
    [InlineData("[\"join\"]")]
    [InlineData("{\"type\":\"join\",\"name\":\"相棒\"}")]
    [InlineData("{\"type\":\"join\",\"name\":\"相棒\",\"protocol\":\"1\"}")]
    [InlineData("{\"type\":\"join\",\"name\":5,\"protocol\":1}")]
    [InlineData("{\"type\":\"join\",\"protocol\":1}")]
    [InlineData("{\"type\":\"join\",\"name\":\"\\u0001\\u200B<>\",\"protocol\":1}")]
    [InlineData("{\"type\":\"join\",\"name\":\"   \",\"protocol\":1}")]
    public async Task AFirstTextThatIsNoUsableJoinGetsInvalidJoin(string text)
    {
        await using var server = await RunningServer.StartAsync();
        // The room is really open, so a refusal can only come from the text and not from an
        // unknown code.
        await using var client = await TestClient.ConnectAsync(server.SocketAddress(await server.CreateRoomAsync()));
        await client.SendAsync(text);
        Assert.Equal("invalid_join", await client.ReadErrorAsync(limit: 1));
    }

    /// <summary>
    /// 0 and 2 lie on either side of the 1 that the other join texts carry, so an older and a newer
    /// number are both refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task AnotherProtocolGetsProtocolMismatch(int protocol)
    {
        await using var server = await RunningServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server.SocketAddress(await server.CreateRoomAsync()));
        // The number goes in unquoted: as a string it would be an unusable join and get
        // "invalid_join" instead.
        await client.SendAsync("{\"type\":\"join\",\"name\":\"相棒\",\"protocol\":" + protocol + "}");
        Assert.Equal("protocol_mismatch", await client.ReadErrorAsync(limit: 1));
    }

    [Theory]
    [InlineData("ZZZZZZZZ")]
    [InlineData("abc")]
    [InlineData("AAAAAAAI")]
    public async Task AnUnknownCodeGetsRoomNotFound(string code)
    {
        // No room is created on this server, so none of the codes can match one, whatever its
        // length or letters.
        await using var server = await RunningServer.StartAsync();
        await using var client = await server.JoinAsync(code);
        Assert.Equal("room_not_found", await client.ReadErrorAsync(limit: 1));
    }

    [Fact]
    public async Task AnAddressGuessingCodesIsSoonRefusedEvenTheRightOneWhileOthersStillJoin()
    {
        await using var server = await RunningServer.StartAsync("CodeMissesPerMinutePerAddress=3");
        var code = await server.CreateRoomAsync();

        // A code that cannot be one is a miss like any other.
        foreach (var guess in new[] { "ZZZZZZZZ", "abc", "ZZZZZZZX" })
        {
            Assert.Equal("room_not_found", await GuessAsync(server, guess));
        }

        // Out of misses, a refusal says nothing about the code: the open room's own reads the same.
        Assert.Equal("rate_limited", await GuessAsync(server, "ZZZZZZZW"));
        Assert.Equal("rate_limited", await GuessAsync(server, code));

        // Misses are counted by address, so a second loopback address comes with a budget of its
        // own.
        using var elsewhere = TestClient.From("127.0.0.2");
        await using var friend = await TestClient.ConnectAsync(server.SocketAddress(code), elsewhere);
        await friend.SendAsync(TestClient.JoinText("友達"));
        // The welcome also proves that the code was right and the room still open, so the refusal
        // just before came from the guesser's spent budget alone.
        Assert.Equal("welcome", (await friend.ReadAsync()).type);
    }

    [Fact]
    public async Task JoinsOfOpenRoomsAtOnceFromOneAddressSpendNoneOfItsGuesses()
    {
        // A class behind one address joins its rooms at the same moment: twelve joins, one miss allowed, and room
        // within the address's sixteen sockets for the guesses after them.
        await using var server = await RunningServer.StartAsync("CodeMissesPerMinutePerAddress=1",
            "RoomsPerMinutePerAddress=100", "MaxUnjoinedRoomsPerAddress=100");
        // Six rooms with each code used twice make the twelve joins, two to a room, so nobody
        // meets a full one. The raised room limits let one address create all six at once.
        var codes = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.CreateRoomAsync()));
        var clients = await Task.WhenAll(codes.Concat(codes).Select(code => TestClient.ConnectAsync(server.SocketAddress(code))));
        try
        {
            // Every socket is already open by now, so the joins go out together and overlap on the
            // server instead of being answered one by one.
            await Task.WhenAll(clients.Select(client => client.SendAsync(TestClient.JoinText("生徒"))));
            var answers = await Task.WhenAll(clients.Select(client => client.ReadAsync()));
            // Adding the reason to the type makes a failed assertion show why a join was refused;
            // a welcome adds nothing.
            Assert.All(answers, answer => Assert.Equal("welcome", answer.type + answer.reason));

            // The one miss is still there, and spent by the first wrong code.
            Assert.Equal("room_not_found", await GuessAsync(server, "ZZZZZZZZ"));
            Assert.Equal("rate_limited", await GuessAsync(server, "ZZZZZZZZ"));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task TheGuessBudgetCountsWholeMissesTogetherOrSpacedOut()
    {
        // Three misses, and one more for every 20 s of the server's clock.
        await using var server = await RunningServer.StartAsync("CodeMissesPerMinutePerAddress=3");

        // Three guesses at once spend the three; five at once after them are all refused.
        var together = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => GuessAsync(server, "ZZZZZZZ" + "ABC"[i])));
        Assert.All(together, reason => Assert.Equal("room_not_found", reason));
        // These five refusals must cost nothing: if they were charged as misses, one guess could
        // not be back after 20 s further down.
        var after = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => GuessAsync(server, "ZZZZZZZ" + "DEFGH"[i])));
        Assert.All(after, reason => Assert.Equal("rate_limited", reason));

        // Guesses 100 ms apart find only fractions of a miss, which buy nothing.
        await AssertSpacedGuessesRefusedAsync(server, 30);

        // Once 20 s have passed since the budget ran out, exactly one whole miss is back.
        server.Clock.Shift(TimeSpan.FromSeconds(17));
        // The thirty spaced guesses moved the clock by 30 × 0.1 = 3 s, so 17 s more makes the 20 s
        // that one miss takes at three a minute.
        Assert.Equal("room_not_found", await GuessAsync(server, "ZZZZZZZZ"));
        await AssertSpacedGuessesRefusedAsync(server, 20);
    }

    /// <summary>
    /// Each step earns 0.1 / 20 = 0.005 of a miss, so 30 steps come to 0.15. The count must stay
    /// small enough that the steps never add up to a whole miss.
    /// </summary>
    private static async Task AssertSpacedGuessesRefusedAsync(RunningServer server, int count)
    {
        for (var i = 0; i < count; i++)
        {
            server.Clock.Shift(TimeSpan.FromMilliseconds(100));
            Assert.Equal("rate_limited", await GuessAsync(server, "ZZZZZZZZ"));
        }
    }

    private static async Task<string> GuessAsync(RunningServer server, string code)
    {
        // The socket is closed before the method returns, so guesses made in turn don't pile up
        // against the address's socket limit.
        await using var guesser = await server.JoinAsync(code);
        return await guesser.ReadErrorAsync(limit: 1);
    }

    [Fact]
    public async Task AThirdPlayerGetsRoomFullAndAFinishedRoomIsGone()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=1");
        var code = await server.CreateRoomAsync();
        await using var first = await server.JoinAsync(code);
        await using var second = await server.JoinAsync(code);

        // Both welcomes first: on a busy machine the third join could otherwise be seated ahead of one of them.
        Assert.Equal("welcome", (await first.ReadAsync()).type);
        Assert.Equal("welcome", (await second.ReadAsync()).type);
        await using var third = await server.JoinAsync(code);
        Assert.Equal("room_full", await third.ReadErrorAsync(limit: 1));

        await first.ReadUntilAsync(m => m.phase == "finished");
        // The late join waits for this close, so it comes after the server has finished with the
        // first player.
        Assert.True(await first.ReadToCloseWithoutErrorAsync());
        await using var late = await server.JoinAsync(code);
        Assert.Equal("room_not_found", await late.ReadErrorAsync(limit: 1));
    }

    [Fact]
    public async Task NobodyJoiningInTimeGetsWaitingTimeout()
    {
        await using var server = await RunningServer.StartAsync("WaitingTimeoutSeconds=0.6");
        await using var client = await server.JoinAsync(await server.CreateRoomAsync());
        // The player is seated and welcomed first, so the error is not the first message here,
        // unlike in a refused join.
        Assert.Equal("waiting_timeout", await client.ReadErrorAsync());
    }

    [Fact]
    public async Task AWaitingRoomKeepsSendingStates()
    {
        await using var server = await RunningServer.StartAsync();
        await using var client = await server.JoinAsync(await server.CreateRoomAsync());
        // Drops the welcome, so that the next two messages read are room states.
        await client.ReadAsync();
        Assert.Equal("waiting", (await client.ReadAsync()).phase);

        // The next one comes on the room's own schedule, long before any client would give up.
        var next = await client.ReadTextAsync(TimeSpan.FromSeconds(5));
        // Parsed with the game client's own message reader, so the check covers what a player
        // would see.
        Assert.Equal("waiting", Solvarin.Online.RoomMessage.Read(next!).phase);
    }

    [Fact]
    public async Task APlayerLeavingAStartedMatchGivesOpponentDisconnected()
    {
        // Thirty seconds keep the match from completing by itself before the player leaves.
        await using var server = await RunningServer.StartAsync("MatchSeconds=30");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            await first.ReadUntilAsync(m => m.phase == "playing");
            await second.CloseAsync();
            Assert.Equal("opponent_disconnected", await first.ReadErrorAsync());
        }
    }

    [Fact]
    public async Task ASilentPlayerIsDroppedAndTheOtherToldSo()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=30", "IdleTimeoutSeconds=1");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            // Only the first player keeps pinging.
            using var pinging = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // A ping every 250 ms gives about four per idle timeout of 1 s, and forty of them
            // cover the 10 s after which the token ends the loop anyway.
            var pings = Task.Run(async () =>
            {
                for (var i = 0; i < 40 && !pinging.IsCancellationRequested; i++)
                {
                    try
                    {
                        await first.SendAsync("{\"type\":\"ping\"}");
                    }
                    catch (System.Net.WebSockets.WebSocketException)
                    {
                        // The server closes this socket once the match is void, so a ping that
                        // fails then is the expected end and not a test failure.
                        return;
                    }

                    // The delay ignores the token so that cancelling ends the loop at its next
                    // check, and awaiting the task below doesn't throw.
                    await Task.Delay(250, CancellationToken.None);
                }
            });
            Assert.Equal("opponent_disconnected", await first.ReadErrorAsync(limit: 1000));
            // The pings are stopped and awaited before the client is disposed, so none is sent on
            // a disposed socket.
            await pinging.CancelAsync();
            await pings;
        }
    }

    /// <summary>
    /// Two servers, each with just one of the limits set to 1, keep the reasons apart: the server's
    /// total gives "server_busy", the address's own gives "rate_limited".
    /// </summary>
    [Fact]
    public async Task TooManySocketsGetServerBusyOrRateLimited()
    {
        await using (var server = await RunningServer.StartAsync("MaxSockets=1"))
        {
            var code = await server.CreateRoomAsync();
            await using var first = await server.JoinAsync(code);
            // Reading the welcome proves that the first socket holds the only place before the
            // second one tries.
            Assert.Equal(1, (await first.ReadAsync()).side);
            await using var second = await server.JoinAsync(code);
            Assert.Equal("server_busy", await second.ReadErrorAsync(limit: 1));
        }

        await using (var server = await RunningServer.StartAsync("MaxSocketsPerAddress=1"))
        {
            var code = await server.CreateRoomAsync();
            await using var first = await server.JoinAsync(code);
            Assert.Equal(1, (await first.ReadAsync()).side);
            await using var second = await server.JoinAsync(code);
            Assert.Equal("rate_limited", await second.ReadErrorAsync(limit: 1));
        }
    }

    [Fact]
    public async Task AMatchLoopFallingBehindVoidsTheMatchWithServerDelayed()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=30");
        (var first, var second) = await server.PairAsync();
        await using (first)
        await using (second)
        {
            await first.ReadUntilAsync(m => m.phase == "playing");
            // The match loop suddenly finds itself 3 s behind. That is far less than the 30 s
            // match, so the match cannot simply complete instead.
            server.Clock.Shift(TimeSpan.FromSeconds(3));
            Assert.Equal("server_delayed", await first.ReadErrorAsync());
            Assert.Equal("server_delayed", await second.ReadErrorAsync());
        }
    }

    [Fact]
    public async Task StoppingTheServerTellsEveryRoomServerRestarted()
    {
        var server = await RunningServer.StartAsync("MatchSeconds=30");
        await using (server)
        {
            await using var waiting = await server.JoinAsync(await server.CreateRoomAsync());
            await waiting.ReadUntilAsync(m => m.phase == "waiting");
            (var first, var second) = await server.PairAsync();
            await using (first)
            await using (second)
            {
                await first.ReadUntilAsync(m => m.phase == "playing");
                // Not awaited yet, so that the players read their errors while the server is
                // stopping.
                var stopping = server.StopAsync();
                Assert.Equal("server_restarted", await waiting.ReadErrorAsync());
                Assert.Equal("server_restarted", await first.ReadErrorAsync());
                Assert.Equal("server_restarted", await second.ReadErrorAsync());
                // The bound turns a stop that hangs into a failed test.
                await stopping.WaitAsync(TimeSpan.FromSeconds(10));
            }
        }
    }
}
