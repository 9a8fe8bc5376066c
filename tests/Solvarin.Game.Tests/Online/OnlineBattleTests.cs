/*
 * Checks how the online battle screen answers the room server, with the test itself deciding what
 * the server says. Each test changes its own copy of the match, sends it as a snapshot, and waits
 * while the game's frames run until the game holds it. Taps, drags and button presses then go in
 * through the headless host, and the results are read back from the room state, the shown texts
 * and the order messages that reached the socket. Most order tests first switch the companion's
 * support off, because its orders travel on the same socket and would mix with the player's.
 */
using System.Numerics;
using Solvarin.Core;
using Solvarin.Game.Tests.Screens;
using static Solvarin.Game.Tests.Online.OnlineDriver;

namespace Solvarin.Game.Tests.Online;

/// <summary>
/// The online battle against a scripted room server, so each snapshot, answer and clock reading is the test's own.
/// </summary>
public sealed class OnlineBattleTests : IAsyncLifetime
{
    private ScriptedRoomServer server = null!;
    private ScreenHarness player = null!;
    private ScriptedSocket socket = null!;
    /// <summary>
    /// The server's side of the match. Edits here stay unknown to the game until a State message
    /// carries them over; the game's own copy is Room.World.
    /// </summary>
    private Match world = null!;

    /// <summary>
    /// Runs before each test case and leaves the player on the battle screen in the countdown,
    /// holding island 0 with 30 troops, well over the 4 an order needs.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await ScriptedRoomServer.StartAsync();
        player = Player(server.Address, "ミナ");
        player.Game.JoinOnline("ABCDEFGH");
        // The join above opens the connection that this call waits for, so the two cannot change
        // places.
        socket = await server.NextAsync();
        world = Arena();
        world.Islands[0].Troops = 30f;
        await socket.SendAsync(Welcome1, State(world, "countdown", 2.4f));
        await Reach(player, "online-battle");
    }

    /// <summary>
    /// The client leaves and is disposed before the server, so the server does not go down under a
    /// player who is still connected.
    /// </summary>
    public async Task DisposeAsync()
    {
        player.Game.CloseOnline();
        player.Dispose();
        await server.DisposeAsync();
    }

    private OnlineBattleScreen Battle => player.Game.OnlineBattle ?? throw new InvalidOperationException("not on the online battle");

    private OnlineRoom Room => player.Game.online!;

    private FlowArt Board => Battle.Board!;

    /// <summary>
    /// Finds the island through the game's copy of the match, since that is the one on the board
    /// being tapped.
    /// </summary>
    private void TapIsland(int id) => player.Host.TapBoard(Board, Board.Position(Room.World!.Islands[id]));

    /// <summary>
    /// The lowest island id joined to the given one by a route. It throws when there is none, so a
    /// changed arena fails here and not in a later assertion.
    /// </summary>
    private int Neighbour(int of) => Enumerable.Range(0, world.Islands.Count).First(i => i != of && world.Connected(of, i));

    /// <summary>
    /// The lowest island id with no direct route to the given one, used for orders that have to be
    /// refused for want of a road.
    /// </summary>
    private int Stranger(int of) => Enumerable.Range(0, world.Islands.Count).First(i => i != of && !world.Connected(of, i));

    /// <summary>Sends a snapshot and waits until the game has applied it.</summary>
    private async Task Show(string phase, float time, float countdown = 0f)
    {
        // The phase and time together identify the snapshot, so each call needs a pair the game
        // does not already hold. With a repeated pair the wait below would be over before the new
        // snapshot arrived.
        world.Time = time;
        await socket.SendAsync(State(world, phase, countdown));
        await Until(() => Room.State?.phase == phase && Room.World!.Time == time, player);
    }

    /// <summary>
    /// Switches the companion off and starts play at 1 s. Island changes made before this call go
    /// out with its snapshot, so tests prepare the arena first.
    /// </summary>
    private async Task AssistOff()
    {
        // Pressed while the countdown still runs, so no playing snapshot reaches the companion
        // while it may still give orders. The first order on the socket is then the player's, with
        // id 1.
        player.Click("相棒の支援：ON");
        Assert.True(player.HasButton("相棒の支援：OFF"));
        await Show("playing", 1f);
    }

    /// <summary>
    /// Each order received so far, in order of arrival, from the player and the companion alike.
    /// </summary>
    private string[] Orders() => [.. socket.Received.Where(t => t.Contains("\"order\"", StringComparison.Ordinal))];

    /// <summary>
    /// Decisions keep to multiples of the assist interval, 2/3 s. Counting from the snapshot that
    /// triggered one would give 0.8 + 0.67 = 1.47 s and let the schedule drift.
    /// </summary>
    [Fact]
    public async Task TwoSnapshotsInOneFrameShiftNoLaterDecision()
    {
        await Show("playing", 0.1f);
        Assert.Equal(OnlineRules.AssistInterval, Room.NextDecision, 5);
        // The frame that follows takes in the snapshots of 0.7 s and 0.8 s together, and decides once on the later.
        foreach (var time in new[] { 0.7f, 0.8f })
        {
            world.Time = time;
            // Handing the message straight to the game puts both snapshots in before the next
            // frame. Over the socket they could arrive in separate frames.
            player.Game.ApplyOnlineState(Solvarin.Online.RoomMessage.Read(State(world, "playing")));
        }
        player.Frame();
        Assert.Equal(2f * OnlineRules.AssistInterval, Room.NextDecision, 5);
        // So the next decision still falls on the 1.4 s snapshot, the first after 4/3 s, not on 1.5 s.
        world.Time = 1.3f;
        player.Game.ApplyOnlineState(Solvarin.Online.RoomMessage.Read(State(world, "playing")));
        player.Frame();
        Assert.Equal(2f * OnlineRules.AssistInterval, Room.NextDecision, 5);
        world.Time = 1.4f;
        player.Game.ApplyOnlineState(Solvarin.Online.RoomMessage.Read(State(world, "playing")));
        player.Frame();
        Assert.Equal(3f * OnlineRules.AssistInterval, Room.NextDecision, 5);
    }

    /// <summary>
    /// The 2.4 s left are rounded up to 3, and the match clock stands at its full 90 s.
    /// </summary>
    [Fact]
    public async Task TheCountdownShowsTheBoardAndTouchesDoNothing()
    {
        Assert.True(player.ShowsText("まもなく開始  3"));
        Assert.True(player.ShowsText("1:30"));
        Assert.True(player.ShowsText("共闘オンライン  /  ABCDEFGH"));
        Assert.True(player.ShowsText("vs ソラ"));
        TapIsland(0);
        Assert.Equal(-1, Room.Selected);
        await Show("playing", 0.1f);
        Assert.True(player.ShowsText("島をなぞって指揮しよう。相棒も同時に動きます。"));
    }

    [Fact]
    public void AQuietFrameOfTheCountdownAllocatesNothing()
    {
        // The clock, the island count and the countdown are refreshed every frame from the same snapshot.
        player.Frames(300); // past the runtime's own warm-up (tiered compilation)
        // Counts this thread only, so allocations by the socket's background work do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        player.Frames(100);
        // Integer division: up to 1599 bytes over the 100 frames come out as 15 and pass the limit
        // below.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.Equal("online-battle", player.Game.CurrentScreen);
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
    }

    /// <summary>
    /// The clock shows 90 minus the snapshot's time: 90 - 31 = 59 gives 0:59.
    /// </summary>
    [Theory]
    [InlineData(31f, "0:59")]
    [InlineData(90f, "0:00")]
    public async Task TheClockCountsDownFromNinety(float time, string shown)
    {
        await Show("playing", time);
        player.Frame();
        Assert.True(player.ShowsText(shown));
    }

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4f, true)]
    public async Task AnIslandOrdersFromFourTroops(float troops, bool sent)
    {
        await AssistOff();
        world.Islands[0].Troops = troops;
        await Show("playing", 1.5f);
        TapIsland(0);
        // Even 3.9 troops can be selected; the minimum applies only when the order is given.
        Assert.Equal(0, Room.Selected);
        TapIsland(Neighbour(0));
        // A refused order leaves nothing to wait for, so that case goes straight on to the checks.
        await Until(() => !sent || Orders().Length == 1, player);
        Assert.Equal(sent ? 1 : 0, Orders().Length);
        // A sent order clears the selection, while a refused one keeps it so the player can pick
        // another target.
        Assert.Equal(sent ? -1 : 0, Room.Selected);
        Assert.Equal(!sent, player.ShowsText("出撃の準備中か、道がつながっていません。"));
        if (sent)
            Assert.Equal("{\"type\":\"order\",\"id\":1,\"from\":0,\"to\":" + Neighbour(0) + ",\"ratio\":0.55}", Orders()[0]);
    }

    [Fact]
    public async Task AnIslandWithoutARouteIsRefusedAndTheSelectionStays()
    {
        await AssistOff();
        TapIsland(0);
        TapIsland(Stranger(0));
        Assert.Equal(0, Room.Selected);
        Assert.True(player.ShowsText("出撃の準備中か、道がつながっていません。"));
        Assert.Empty(Orders());
    }

    [Fact]
    public async Task APressOnAnotherOwnIslandMakesItTheSourceOfTheNextOrder()
    {
        // Having no route to the home tells the two outcomes apart: if the second tap were taken
        // as a target, it would bring up the refusal notice.
        var other = Stranger(0);
        world.Islands[other].Owner = Side.Player;
        world.Islands[other].Troops = 20f;
        await AssistOff();
        TapIsland(0);
        TapIsland(other); // not joined to the home: a new source, not a refused order
        Assert.Equal(other, Room.Selected);
        Assert.False(player.ShowsText("出撃の準備中か、道がつながっていません。"));
        TapIsland(Neighbour(other));
        await Until(() => Orders().Length == 1, player);
        Assert.Contains("\"from\":" + other + ",", Orders()[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADragSendsAtTheChosenShareAndTheShareButtonsKeepTheSelection()
    {
        await AssistOff();
        TapIsland(0);
        player.Click("80%");
        Assert.Equal(0, Room.Selected);
        // The room's selection and the one drawn on the board are separate values, and both must
        // survive the button press.
        Assert.Equal(0, Board.Selected);
        player.Host.DragBoard(Board, Board.Position(world.Islands[0]), Board.Position(world.Islands[Neighbour(0)]));
        await Until(() => Orders().Length == 1, player);
        Assert.EndsWith(",\"ratio\":0.8}", Orders()[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// An answer blocks the island for a while on the game's clock: 1.2 s after an accepted order,
    /// 0.25 s after a refused one.
    /// </summary>
    [Theory]
    [InlineData(true, 1.2f, "あなたの一手を、相棒も覚えました。")]
    [InlineData(false, 0.25f, "その出撃は間に合いませんでした。島の状態を見て、もう一度。")]
    public async Task AnIslandWaitsForItsAnswerThenABlock(bool accepted, float block, string notice)
    {
        await AssistOff();
        TapIsland(0);
        TapIsland(Neighbour(0));
        await Until(() => Orders().Length == 1, player);

        // A second order before the answer is refused.
        TapIsland(0);
        TapIsland(Neighbour(0));
        Assert.True(player.ShowsText("出撃の準備中か、道がつながっていません。"));
        Battle.ClearSelection();

        await socket.SendAsync(Ack(1, accepted));
        await Until(() => Room.Orders.Pending.Count == 0, player);
        var wait = Room.Orders.Ready[0] - player.Game.Now;
        // Frames run between the answer's arrival and this reading, so the remaining wait may be
        // up to 0.2 s short. An accepted order gives 1.0 to 1.201 s.
        Assert.InRange(wait, block - 0.2f, block + 0.001f);
        Assert.True(player.ShowsText(notice));
        Assert.False(Battle.OnlineCanOrder(0));
        player.Frame(block + 0.01f);
        Assert.True(Battle.OnlineCanOrder(0));

        // Unknown and repeated answers change nothing.
        var ready = Room.Orders.Ready[0];
        // The repeat carries the opposite verdict and comes after the block has run out, so acting
        // on it would move the ready time later.
        await socket.SendAsync(Ack(1, !accepted), Ack(7, true), State(world, "playing"));
        await Until(() => Room.World!.Time == world.Time && player.Game.online!.LastMessage > 0, player);
        player.Frame();
        Assert.Equal(ready, Room.Orders.Ready[0]);
    }

    [Fact]
    public async Task AnAcceptedManualOrderTeachesFromTheSnapshotOfTheOrderAndIsSaved()
    {
        await AssistOff();
        // Lessons are compared with this starting count, so the test does not depend on how many a
        // new companion has.
        var lessons = player.Game.Brain.Lessons;
        TapIsland(0);
        TapIsland(Neighbour(0));
        await Until(() => Orders().Length == 1, player);

        // By the answer the island has sent its troops away; a lesson from this snapshot could not be taught.
        world.Islands[0].Troops = 1f;
        await Show("playing", 2f);
        await socket.SendAsync(Ack(1, true));
        await Until(() => Room.Orders.Pending.Count == 0, player);

        Assert.Equal(lessons + 1, player.Game.Brain.Lessons);
        Assert.True(player.ShowsText("あなたの一手を、相棒も覚えました。"));
        // Reads the stored record as well as the live one, since the lesson must be saved without
        // any further action by the player.
        var saved = player.SavedRecord();
        Assert.Equal(lessons + 1, saved.Brain!.Lessons);
        Assert.Equal(saved.LastLesson, player.Game.Save.LastLesson);
        Assert.True(saved.Introduced);
    }

    [Fact]
    public async Task AToastSuchAsAFailedSaveShowsInTheHintLine()
    {
        await Show("playing", 1f);
        player.Game.Toast("保存できませんでした。", 8f);
        player.Frame();
        Assert.True(player.ShowsText("保存できませんでした。"));
        // One long frame outlasts the toast's 8 s, and the usual hint returns.
        player.Frame(8.1f);
        Assert.True(player.ShowsText("島をなぞって指揮しよう。相棒も同時に動きます。"));
    }

    [Fact]
    public async Task WithAssistOffOnlyManualOrdersGo()
    {
        await AssistOff();
        world.Islands[2].Owner = Side.Player;
        world.Islands[2].Troops = 30f;
        // Snapshots from 1.5 s to 4 s pass several decision times, so a companion still at work
        // would have had its chances to order from island 2.
        for (var i = 1; i <= 6; i++) await Show("playing", 1f + i * 0.5f);
        Assert.Empty(Orders());
        Assert.True(player.ShowsText("支援OFF。あなたが軍全体を動かしています。"));
    }

    [Fact]
    public async Task TheCompanionOrdersOnTheServersClockButNeverTheHeldIsland()
    {
        // The companion gets a second island of its own; the player holds the home.
        world.Islands[2].Owner = Side.Player;
        world.Islands[2].Troops = 30f;
        await Show("playing", 0.5f);
        TapIsland(0);
        Assert.Equal(0, Room.Selected);
        for (var i = 1; i <= 8; i++)
        {
            await Show("playing", 0.5f + i * 0.5f);
            var sent = Orders();
            for (var id = 1; id <= sent.Length; id++)
            {
                // Refusing each waiting order frees its island after a short block, so the
                // companion can keep ordering. Ids count up from 1, so the loop reaches each order
                // sent.
                if (Room.Orders.Pending.ContainsKey(id)) await socket.SendAsync(Ack(id, false));
            }
        }
        Assert.NotEmpty(Orders());
        Assert.DoesNotContain(Orders(), order => order.Contains("\"from\":0,", StringComparison.Ordinal));

        // A refused companion order tells the player nothing.
        Assert.DoesNotContain("その出撃は間に合いませんでした。島の状態を見て、もう一度。", player.Texts());

        // The server's clock standing still brings no new decision.
        await Until(() => Room.Orders.Pending.Count == 0, player);
        var before = Orders().Length;
        // Two seconds of local time cover three assist intervals and the block of a refused order,
        // so only the missing snapshots can hold the companion back.
        player.Frame(2f);
        player.Frames(30);
        Assert.Equal(before, Orders().Length);
    }

    /// <summary>
    /// Unlike the held-island case, nothing is tapped here: the home is spared even before the
    /// player's first touch.
    /// </summary>
    [Fact]
    public async Task AtTheStartTheCompanionLeavesTheHomeToThePlayer()
    {
        world.Islands[2].Owner = Side.Player;
        world.Islands[2].Troops = 30f;
        for (var i = 0; i < 4; i++)
        {
            // The first pass sends time 0, and the wait works there because the phase changes from
            // countdown to playing.
            await Show("playing", i * 0.5f);
            for (var id = 1; id <= Orders().Length; id++)
            {
                if (Room.Orders.Pending.ContainsKey(id)) await socket.SendAsync(Ack(id, false));
            }
        }
        Assert.NotEmpty(Orders());
        Assert.DoesNotContain(Orders(), order => order.Contains("\"from\":0,", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnIslandTakenBetweenSnapshotsFlashesAndPlaysTheCaptureTone()
    {
        await AssistOff();
        player.Frame();
        // Taken after a frame, so sounds already due are not counted as the capture tone.
        var played = player.Host.Audio.Played.Count;
        world.Islands[2].Owner = Side.Player;
        await Show("playing", 2f);
        player.Frame();
        Assert.True(Board.Flashes.ContainsKey(2));
        Assert.Equal(played + 1, player.Host.Audio.Played.Count);
        Assert.Equal(FlowAudio.Samples(1), player.Host.Audio.Played[^1]);

        // The other side's captures flash without the tone.
        world.Islands[3].Owner = Side.Enemy;
        await Show("playing", 2.5f);
        player.Frame();
        Assert.True(Board.Flashes.ContainsKey(3));
        Assert.Equal(played + 1, player.Host.Audio.Played.Count);
    }

    [Fact]
    public async Task AWaitingStateKeepsTheBattleAndStopsOrders()
    {
        await Show("playing", 1f);
        // A waiting phase in mid-match stops play without leaving the screen: the island has
        // troops enough, but can be neither selected nor ordered from.
        await Show("waiting", 1.2f);
        Assert.Equal("online-battle", player.Game.CurrentScreen);
        Assert.False(Battle.OnlineCanOrder(0));
        TapIsland(0);
        Assert.Equal(-1, Room.Selected);
    }

    [Fact]
    public async Task ASelectionThatIsNoLongerOursIsDropped()
    {
        await AssistOff();
        TapIsland(0);
        world.Islands[0].Owner = Side.Enemy;
        // The snapshot alone drops the selection; no tap is needed.
        await Show("playing", 2f);
        Assert.Equal(-1, Room.Selected);
    }

    [Fact]
    public async Task TheBackKeyAndTheLeaveButtonAskFirst()
    {
        player.Click("退出");
        Assert.True(player.ShowsText("対戦から抜けますか？"));
        // With the question open, Back only closes it. The second Back, with no dialog up, asks
        // again, which brings up the button clicked next.
        player.Host.PressBack();
        Assert.Null(player.Game.Dialog);
        player.Host.PressBack();
        player.Click("部屋から抜ける");
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        // The lobby appears on the client alone; this wait confirms that the server's end of the
        // connection closed too.
        await socket.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
