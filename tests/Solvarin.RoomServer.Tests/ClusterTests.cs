/*
 * Runs several room servers as one cluster and checks that rooms, sockets and codes behave the
 * same whichever node a player uses. Nodes starts the servers, the first as primary and the others
 * joining through its silo port. A test then creates a room over HTTP on one node, joins players
 * through sockets on the same or another node, and reads their messages up to a phase or an error.
 * The health endpoint supplies the counts and status that the sockets do not show. A player's
 * welcome is read before the next one joins, which settles who gets side 1 and side 2.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

/// <summary>Several nodes in one process, joined into one localhost cluster, each with its own sockets.</summary>
public sealed class ClusterTests
{
    [Fact]
    public async Task PlayersOnDifferentNodesPlayAWholeMatch()
    {
        // The short match lets the test play to its real end instead of cutting it off.
        await using var nodes = await Nodes.StartAsync(2, "MatchSeconds=1.5");
        var code = await nodes[0].CreateRoomAsync();
        await using var first = await nodes[0].JoinAsync(code, "先手");
        Assert.Equal(1, (await first.ReadAsync()).side);
        await using var second = await nodes[1].JoinAsync(code, "後手");
        var welcome = await second.ReadAsync();
        Assert.Equal(("welcome", code, 2), (welcome.type, welcome.code, welcome.side));

        // Each node counts its own rooms and sockets, and both see the whole cluster.
        Assert.Equal((1, 1, 2), await HealthAsync(nodes[0]));
        // The room is counted only where it was created, so this node reports 0 rooms although it
        // holds the second player's socket.
        Assert.Equal((0, 1, 2), await HealthAsync(nodes[1]));

        // The player on the other node orders too, and its acknowledgement comes back across the cluster.
        await second.ReadUntilAsync(m => m.phase == "playing");
        // Orders wait for the playing phase. The id 7 is what ties the acknowledgement to this
        // order.
        await second.OrderAsync(7, 1, 0);
        var ack = await second.ReadUntilAsync(m => m.type == "ack");
        Assert.Equal(7, ack.id);
        foreach (var client in new[] { first, second })
        {
            var last = await client.ReadUntilAsync(m => m.phase == "finished");
            Assert.Equal("match_complete", last.reason);
            Assert.True(last.match!.Finished);
            Assert.True(await client.ReadToCloseWithoutErrorAsync());
        }
    }

    [Fact]
    public async Task ANodeLeavingVoidsOnlyItsOwnRooms()
    {
        await using var nodes = await Nodes.StartAsync(2, "MatchSeconds=3");

        // One room on each node, both with their players on the node that stays.
        var staying = await nodes[0].CreateRoomAsync();
        // This room lives on the node that stops, yet its players connect through the other one.
        // Their sockets therefore outlive the stop and can still deliver the error.
        var leaving = await nodes[1].CreateRoomAsync();
        var kept = await PairAsync(nodes[0], staying);
        var lost = await PairAsync(nodes[0], leaving);
        await kept.First.ReadUntilAsync(m => m.phase == "playing");

        await nodes[1].StopAsync();

        Assert.Equal("server_restarted", await lost.First.ReadErrorAsync());
        Assert.Equal("server_restarted", await lost.Second.ReadErrorAsync());
        foreach (var client in new[] { kept.First, kept.Second })
        {
            Assert.Equal("match_complete", (await client.ReadUntilAsync(m => m.phase == "finished")).reason);
        }

        // PairAsync leaves disposal to its caller, so the clients are released here, before the
        // nodes go at the end of the method.
        foreach (var client in new[] { kept.First, kept.Second, lost.First, lost.Second })
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task ANodeThatDrainsLetsItsPlayerInARoomElsewhereFinish()
    {
        // The drain limit of 30 seconds is far above the 3-second match, so the match can end well
        // before the drain would run out.
        await using var nodes = await Nodes.StartAsync(2, "MatchSeconds=3", "DrainSeconds=30");
        var code = await nodes[0].CreateRoomAsync();
        await using var first = await nodes[0].JoinAsync(code, "先手");
        Assert.Equal(1, (await first.ReadAsync()).side);
        await using var second = await nodes[1].JoinAsync(code, "後手");
        Assert.Equal(2, (await second.ReadAsync()).side);
        await second.ReadUntilAsync(m => m.phase == "playing");

        // The second node holds no room, only the socket of a player in the first node's room.
        var stopping = nodes[1].StopAsync();
        // The stop is deliberately not awaited yet: both players have to be read while the second
        // node is still draining.
        foreach (var client in new[] { first, second })
        {
            Assert.Equal("match_complete", (await client.ReadUntilAsync(m => m.phase == "finished")).reason);
        }

        await stopping;
    }

    [Fact]
    public async Task PlayersOnANodeThatDiesLeaveTheirRoomsOnOtherNodes()
    {
        // Thirty seconds keeps the match from completing by itself before the crash, which would
        // give another reason than the one expected.
        await using var nodes = await Nodes.StartAsync(2, "MatchSeconds=30");

        // Both rooms live on the first node: one playing with a player on each node, one waiting for a player
        // whose socket is on the second.
        var playing = await nodes[0].CreateRoomAsync();
        var waiting = await nodes[0].CreateRoomAsync();
        await using var staying = await nodes[0].JoinAsync(playing, "先手");
        Assert.Equal(1, (await staying.ReadAsync()).side);
        await using var lost = await nodes[1].JoinAsync(playing, "後手");
        Assert.Equal(2, (await lost.ReadAsync()).side);
        await using var alone = await nodes[1].JoinAsync(waiting, "一人");
        Assert.Equal(1, (await alone.ReadAsync()).side);
        await staying.ReadUntilAsync(m => m.phase == "playing");

        // The second node's silo goes at once, as in a crash: its sockets' leaves can no longer reach the rooms.
        await nodes[1].Services.GetRequiredService<Orleans.Runtime.Silo>().StopAsync(new CancellationToken(true));

        Assert.Equal("opponent_disconnected", await staying.ReadErrorAsync());

        // The waiting room closes rather than hold its code until nobody joins in time.
        for (var i = 0; i < 200 && (await HealthAsync(nodes[0])).Rooms > 0; i++)
        {
            // At most 200 waits of 50 ms, about 10 seconds. Running out does not fail by itself;
            // the late join below decides. The count reaches zero only when the playing room is
            // gone too.
            await Task.Delay(50);
        }

        await using var late = await nodes[0].JoinAsync(waiting);
        Assert.Equal("room_not_found", await late.ReadErrorAsync(limit: 1));
    }

    [Fact]
    public async Task ANodeThatSeesFewerNodesThanBeforeForLongerThanTheGraceSaysDegraded()
    {
        await using var nodes = await Nodes.StartAsync(2, "Node:MembershipGraceSeconds=1");
        // The first node must have seen both nodes before one leaves, because degraded is judged
        // against that earlier count.
        Assert.Equal("ok", (await StatusAsync(nodes[0])).Status);

        await nodes[1].StopAsync();

        // Within the one-second grace the status may still be ok, so it is polled for up to about
        // 10 seconds rather than checked once.
        var status = await StatusAsync(nodes[0]);
        for (var i = 0; i < 200 && status.Status != "degraded"; i++)
        {
            await Task.Delay(50);
            status = await StatusAsync(nodes[0]);
        }

        Assert.Equal(("degraded", "this node sees 1 active nodes, fewer than the 2 it saw"), status);
    }

    [Fact]
    public async Task CodesStayUniqueUnderConcurrentCreationOnSeveralNodes()
    {
        // Every node draws from the same four codes, so the nodes race for them.
        await using var nodes = await Nodes.StartAsync(3, services => services.AddSingleton<RoomCodes>(new FewCodes()),
            "RoomsPerMinutePerAddress=100", "MaxUnjoinedRoomsPerAddress=100");
        // Select is lazy, so the requests start when Task.WhenAll enumerates them, and none waits
        // for another. With i % 3 each node gets eight of the 24. The raised limits keep this many
        // requests from one address from being refused for their number.
        var attempts = Enumerable.Range(0, 24).Select(async i =>
        {
            using var response = await nodes[i % 3].Http.PostAsync("rooms", null);
            // A refused creation becomes null, which OfType below filters out.
            return response.StatusCode == HttpStatusCode.OK
                ? Solvarin.Protocol.RoomTexts.CreatedRoomPattern.Match(await response.Content.ReadAsStringAsync())
                    .Groups[1].Value
                : null;
        });
        var codes = (await Task.WhenAll(attempts)).OfType<string>().ToList();
        // Comparing sorted lists catches both a code handed out twice and a code that was never
        // handed out.
        Assert.Equal(FewCodes.All.Order(), codes.Order());

        // Each open code is one room, whichever node it is reached through.
        await using var first = await nodes[1].JoinAsync(codes[0]);
        var welcome = await first.ReadAsync();
        // Joining type and reason makes a refusal show its reason in the failure text; a welcome
        // without a reason adds nothing. Side 2 for the next player, on another node, shows that
        // both reached the same room.
        Assert.Equal(("welcome", 1), (welcome.type + welcome.reason, welcome.side));
        await using var second = await nodes[2].JoinAsync(codes[0]);
        var other = await second.ReadAsync();
        Assert.Equal(("welcome", 2), (other.type + other.reason, other.side));
    }

    /// <summary>
    /// GetStringAsync throws on a non-success status, so this suits only a node expected to answer
    /// health with success.
    /// </summary>
    private static async Task<(int Rooms, int Sockets, int Nodes)> HealthAsync(RunningServer node)
    {
        using var health = JsonDocument.Parse(await node.Http.GetStringAsync("health"));
        var root = health.RootElement;
        return (root.GetProperty("rooms").GetInt32(), root.GetProperty("sockets").GetInt32(),
            root.GetProperty("nodes").GetInt32());
    }

    /// <summary>
    /// Reads the body whatever the HTTP status is, unlike HealthAsync. The reason is null when the
    /// property is absent.
    /// </summary>
    private static async Task<(string? Status, string? Reason)> StatusAsync(RunningServer node)
    {
        using var response = await node.Http.GetAsync("health");
        using var health = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = health.RootElement;
        return (root.GetProperty("status").GetString(),
            root.TryGetProperty("reason", out var reason) ? reason.GetString() : null);
    }

    /// <summary>
    /// Joins one after the other, so First is side 1 and Second is side 2. The caller must dispose
    /// both clients.
    /// </summary>
    private static async Task<(TestClient First, TestClient Second)> PairAsync(RunningServer node, string code)
    {
        var first = await node.JoinAsync(code, "先手");
        Assert.Equal(1, (await first.ReadAsync()).side);
        var second = await node.JoinAsync(code, "後手");
        Assert.Equal(2, (await second.ReadAsync()).side);
        return (first, second);
    }

    /// <summary>
    /// Takes the place of the usual code source. Draws are random and independent, so nodes often
    /// pick a code already in use and have to settle it across the cluster.
    /// </summary>
    private sealed class FewCodes : RoomCodes
    {
        public static readonly string[] All = ["AAAAAAAA", "BBBBBBBB", "CCCCCCCC", "DDDDDDDD"];

        public override string Next() => All[Random.Shared.Next(All.Length)];
    }

    /// <summary>The first node keeps the membership; the others join through it.</summary>
    private sealed class Nodes : IAsyncDisposable
    {
        /// <summary>
        /// Kept in start order: index 0 is the primary, which both the tests and DisposeAsync
        /// depend on.
        /// </summary>
        private readonly List<RunningServer> servers;

        private Nodes(List<RunningServer> servers) => this.servers = servers;

        public RunningServer this[int index] => servers[index];

        public static Task<Nodes> StartAsync(int count, params string[] settings) => StartAsync(count, null, settings);

        /// <summary>
        /// Nodes start strictly in turn, since the others need the primary's silo port to be open
        /// before they can join. All get the same settings and the shared cluster certificate; a
        /// different certificate would keep a node out.
        /// </summary>
        public static async Task<Nodes> StartAsync(int count, Action<IServiceCollection>? services,
            params string[] settings)
        {
            // Chosen before any node starts, because the primary listens on it and the others are
            // pointed at it.
            var primaryPort = LoopbackPort.Free();
            var servers = new List<RunningServer>
            {
                await RunningServer.StartAsync(null, services,
                    [.. settings, "Node:SiloPort=" + primaryPort, ClusterFiles.Setting]),
            };
            for (var i = 1; i < count; i++)
            {
                servers.Add(await RunningServer.StartAsync(null, services,
                    [.. settings, "Node:PrimarySiloPort=" + primaryPort, ClusterFiles.Setting]));
            }

            return new Nodes(servers);
        }

        public async ValueTask DisposeAsync()
        {
            // The primary last: the others leave through it.
            for (var i = servers.Count - 1; i >= 0; i--)
            {
                // Some tests have already stopped a node by now, so disposing a server must also
                // work after StopAsync.
                await servers[i].DisposeAsync();
            }
        }
    }
}
