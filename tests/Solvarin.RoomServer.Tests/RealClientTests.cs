/*
 * Drives the game's RoomConnection against a running server, once through a whole match and once
 * into a refusal. Player stands in for a client's screens: the test pumps both players in turn,
 * each pump reads waiting texts and sends one order, and what was seen is checked after both have
 * finished. The server's texts name sides 1 and 2, while ToMatch turns a state into the view of
 * the side it is given.
 */
using Solvarin.Core;
using Solvarin.Online;

namespace Solvarin.RoomServer.Tests;

/// <summary>The game's own room client against the real server: the path a player takes.</summary>
public sealed class RealClientTests
{
    [Fact]
    public async Task TwoRealClientsPlayAWholeMatchToItsEnd()
    {
        RoomConnection.LoadNativeFactory();
        await using var server = await RunningServer.StartAsync("MatchSeconds=3");
        using var host = new RoomConnection(server.Address.ToString());
        using var guest = new RoomConnection(server.Address.ToString());
        var code = await host.CreateRoom();
        await host.Connect(code, "ホスト");

        // The client trims and upper-cases a typed code itself. Connect returns once the join is handed to the
        // socket, so either join may reach the room first: the sides are read from the welcomes.
        await guest.Connect("  " + code.ToLowerInvariant() + " ", "ゲスト");

        Player[] players = [new Player(host, "ホスト"), new Player(guest, "ゲスト")];
        // At 10 ms a round this allows at least 20 s for a match of 3 s. If a player never
        // finishes, the loop just ends and the checks below fail.
        for (var round = 0; round < 2000 && players.Any(p => p.Finished is null); round++)
        {
            foreach (var player in players)
            {
                await player.PumpAsync();
            }

            await Task.Delay(10);
        }

        Assert.Equal([1, 2], players.Select(p => p.Side).Order());
        // Ordered by the sides actually given, because the guest may have become side 1.
        var namesBySide = players.OrderBy(p => p.Side).Select(p => p.Name).ToArray();
        foreach (var player in players)
        {
            Assert.Equal(code, player.Code);
            // Waiting is left out because whether a player sees it depends on who joined first.
            // Distinct keeps the first sight of each phase, so the order is checked as well.
            Assert.Equal(["countdown", "playing", "finished"], player.Phases.Where(p => p != "waiting").Distinct());
            Assert.True(player.Accepted);
            var finished = Assert.IsType<RoomMessage>(player.Finished);
            Assert.Equal("match_complete", finished.reason);
            Assert.True(finished.ToMatch(player.Side).Finished);
            Assert.Equal(namesBySide, finished.players!.OrderBy(p => p.side).Select(p => p.name));
        }

        // One result, seen by each player from their own side.
        var hostView = players[0].Finished!.ToMatch(players[0].Side).Winner;
        var guestView = players[1].Finished!.ToMatch(players[1].Side).Winner;
        // Each view calls its own side Player, so the winner seen by one must be swapped for the
        // other; a draw stays Neutral for both.
        Assert.Equal(hostView switch { Side.Player => Side.Enemy, Side.Enemy => Side.Player, _ => Side.Neutral }, guestView);
    }

    [Fact]
    public async Task TheRealClientReadsTheReasonOfARefusedJoin()
    {
        RoomConnection.LoadNativeFactory();
        await using var server = await RunningServer.StartAsync();
        using var client = new RoomConnection(server.Address.ToString());
        // Connecting to a room that does not exist does not throw here; the refusal arrives
        // afterwards as an error text.
        await client.Connect("ZZZZZZZZ", "相棒");

        string? reason = null;
        // Waits about 5 s at most; without an error text the reason stays null and the check
        // fails.
        for (var round = 0; round < 500 && reason is null; round++)
        {
            while (client.TryRead(out var json))
            {
                var message = RoomMessage.Read(json);
                if (message.type == "error")
                {
                    reason = message.reason;
                }
            }

            await Task.Delay(10);
        }

        Assert.Equal("room_not_found", reason);
    }

    /// <summary>What one client's screens would do with its texts, reduced to what the test checks.</summary>
    private sealed class Player(RoomConnection connection, string name)
    {
        /// <summary>
        /// Set once the single order is sent, so later playing states do not send another.
        /// </summary>
        private bool ordered;

        public string Name => name;

        public int Side { get; private set; }

        public string Code { get; private set; } = "";

        public List<string> Phases { get; } = [];

        public bool Accepted { get; private set; }

        public RoomMessage? Finished { get; private set; }

        public async Task PumpAsync()
        {
            // Reads at most 40 texts a call, so a busy connection cannot keep the other player
            // from its turn.
            for (var i = 0; i < 40 && connection.TryRead(out var json); i++)
            {
                var message = RoomMessage.Read(json);
                switch (message.type)
                {
                    case "welcome":
                        (Side, Code) = (message.side, message.code);
                        break;
                    case "state":
                        // Side is 0 until the welcome, so this checks that the welcome comes
                        // before any state.
                        Assert.NotEqual(0, Side);
                        var world = message.ToMatch(Side);
                        Phases.Add(message.phase);
                        if (message.phase == "finished")
                        {
                            Finished = message;
                        }
                        else if (message.phase == "playing" && !ordered)
                        {
                            // Each side's home keeps its server id: 0 for side 1, 1 for side 2.
                            var home = Side - 1;
                            // Holds for both players: the island's id differs, but in a player's
                            // own view the owner of their home is Player.
                            Assert.Equal(Solvarin.Core.Side.Player, world.Islands[home].Owner);
                            // Takes the lowest island id joined to the home by a route; First
                            // throws if there is none.
                            var target = Enumerable.Range(0, world.Islands.Count).First(t => world.Connected(home, t));
                            await connection.SendOrder(1, home, target, 0.55f);
                            ordered = true;
                        }

                        break;
                    case "ack":
                        // Looks only at the answer to order 1, the id sent above. Once true it
                        // stays true, whatever acks follow.
                        Accepted |= message.id == 1 && message.accepted;
                        break;
                    case "error":
                        Assert.Fail("The server ended the room: " + message.reason);
                        break;
                }
            }
        }
    }
}
