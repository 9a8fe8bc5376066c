/*
 * Plays a headless game against a scripted server on loopback and checks how the online screens
 * react to texts, faults and silence. Each test usually calls Waiting to join a room, sends texts
 * through the returned socket, and lets Until or Reach run frames until the expected screen shows.
 * The game takes in what the server sent only while frames run, so a test that needs texts to pile
 * up waits without framing the player. The server and player fields are filled before each test
 * and released after it.
 */
using Solvarin.Game.Tests.Screens;
using static Solvarin.Game.Tests.Online.OnlineDriver;

namespace Solvarin.Game.Tests.Online;

/// <summary>
/// The online screens against a scripted room server, for what the real server never says: reasons it has no use
/// for, states out of order, an abnormal finish, bursts, silence and a dropped connection.
/// </summary>
public sealed class OnlineRoomFaultTests : IAsyncLifetime
{
    private ScriptedRoomServer server = null!;
    private ScreenHarness player = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this before the test body,
    /// so no room, code or gate carries over between tests. The server must start first because the
    /// player needs its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await ScriptedRoomServer.StartAsync();
        player = Player(server.Address, "ミナ");
    }

    public async Task DisposeAsync()
    {
        // The room is closed while the server still runs, so the client's end goes first and the
        // server is not stopped under an open room.
        player.Game.CloseOnline();
        player.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>Joins the scripted room by code and waits for the waiting room.</summary>
    private async Task<ScriptedSocket> Waiting(bool welcome = true)
    {
        player.Game.OpenOnline();
        player.Game.JoinOnline("ABCDEFGH");
        var socket = await server.NextAsync();
        // The welcome must come before the state, since a state that arrives first ends the room.
        if (welcome) await socket.SendAsync(Welcome1, State(Arena(), "waiting"));
        await Reach(player, "online-waiting");
        // The waiting screen also appears with no text from the server, as the welcome: false path
        // shows. Reaching it therefore does not prove the welcome was read; the side turning 1
        // does.
        if (welcome) await Until(() => player.Game.online?.Side == 1, player);
        return socket;
    }

    /// <summary>
    /// Sends the texts to a room that has been welcomed, waits for the error screen, checks that
    /// the game has let go of the room, and returns the message shown there.
    /// </summary>
    private async Task<string> FailureAfter(params string[] texts)
    {
        var socket = await Waiting();
        await socket.SendAsync(texts);
        await Reach(player, "online-error");
        Assert.Null(player.Game.online);
        return Subtitle(player);
    }

    /// <summary>
    /// The codes map to fixed messages, and several codes may share one. An unknown code and an
    /// empty one both fall back to the general connection message.
    /// </summary>
    [Theory]
    [InlineData("waiting_timeout", "部屋の待ち時間が過ぎました。")]
    [InlineData("room_expired", "この部屋は終了しました。新しい部屋を作ってください。")]
    [InlineData("room_finished", "この部屋は終了しました。新しい部屋を作ってください。")]
    [InlineData("rate_limited", "接続が混み合っています。少し待って試してください。")]
    [InlineData("room_full", "その部屋には、すでに二人が参加しています。")]
    [InlineData("server_restarted", "対戦サーバーが再起動しました。この試合は無効です。")]
    [InlineData("server_timeout", "対戦サーバーの通信が遅れたため、この試合は無効です。")]
    [InlineData("server_delayed", "対戦サーバーの通信が遅れたため、この試合は無効です。")]
    [InlineData("protocol_mismatch", "アプリを最新版に更新してください。")]
    [InlineData("server_busy", "対戦の部屋がいっぱいです。少し待って試してください。")]
    [InlineData("invalid_join", "表示名を確認できませんでした。相棒の名前を変更してください。")]
    [InlineData("opponent_disconnected", "相手の通信が切れたため、この試合は無効です。")]
    [InlineData("room_not_found", "合言葉の部屋が見つかりませんでした。")]
    [InlineData("something_new", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData("", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    public async Task AServerErrorEndsTheRoomWithItsReason(string reason, string message)
    {
        Assert.Equal(message, await FailureAfter(Error(reason)));
        // A code with no open room says so in the title, and what to check.
        var notFound = reason == "room_not_found";
        Assert.Equal(notFound ? "合言葉が見つかりませんでした。" : "接続を終了しました。", Title(player));
        // Compares in both directions: the advice to check the code must show for room_not_found
        // and must be absent for the other reasons.
        Assert.Equal(notFound, player.ShowsText("保存した相棒と、一人用の進行は残っています。\n合言葉を確かめて、もう一度入力してください。"));
        player.Click("対戦の入口へ");
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
    }

    /// <summary>
    /// The cases are text that is not JSON, a side other than 1 or 2, a different protocol number,
    /// an unknown phase, and a playing state whose match carries only a time. Each ends the room
    /// with one shared message and leaves a log line.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"type\":\"welcome\",\"code\":\"ABCDEFGH\",\"side\":3,\"protocol\":1}")]
    [InlineData("{\"type\":\"welcome\",\"code\":\"ABCDEFGH\",\"side\":1,\"protocol\":2}")]
    [InlineData("{\"type\":\"state\",\"phase\":\"paused\"}")]
    [InlineData("{\"type\":\"state\",\"phase\":\"playing\",\"match\":{\"Time\":1}}")]
    public async Task AnUnreadableTextEndsTheRoom(string text)
    {
        Assert.Equal("対戦の情報を確認できませんでした。部屋に入り直してください。", await FailureAfter(text));
        Assert.Contains(player.Host.Logs, line => line.StartsWith("Online state: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AStateBeforeTheWelcomeEndsTheRoom()
    {
        // Skipping the welcome leaves the room joined but without a side, which is the condition
        // under test.
        var socket = await Waiting(welcome: false);
        await socket.SendAsync(State(Arena(), "waiting"));
        await Reach(player, "online-error");
        Assert.Equal("対戦の情報を確認できませんでした。部屋に入り直してください。", Subtitle(player));
    }

    [Fact]
    public async Task UnknownKindsAreIgnored()
    {
        var socket = await Waiting();
        // The countdown comes last as proof: texts are read in order, so the battle screen can
        // only appear if the two unknown kinds before it left the room alive.
        await socket.SendAsync("{\"type\":\"news\"}", "{\"type\":\"pong\"}", State(Arena(), "countdown", 2.4f));
        await Reach(player, "online-battle");
    }

    [Fact]
    public async Task ADroppedConnectionEndsTheRoom()
    {
        var socket = await Waiting();
        // Abort sends no close frame, so the client sees a broken connection and not a polite end.
        socket.Abort();
        await Reach(player, "online-error");
        // The join went through: this is a lost room, not a refused join.
        Assert.Equal("通信が途切れました。部屋に入り直してください。", Subtitle(player));
        Assert.Equal("接続を終了しました。", Title(player));
    }

    /// <summary>
    /// Silence is measured in frame time, so the test passes 64 and then 1.5 seconds by hand
    /// instead of waiting. The first stays under the limit of 65 and the second crosses it at 65.5.
    /// </summary>
    [Fact]
    public async Task SixtyFiveSecondsOfSilenceEndTheRoomThoughTheSocketIsOpen()
    {
        await Waiting();
        player.Frame(64f);
        Assert.Equal("online-waiting", player.Game.CurrentScreen);
        // Rules out a dropped connection as the cause of the ending that follows.
        Assert.True(player.Game.online!.Connection.IsConnected);
        player.Frame(1.5f);
        Assert.Equal("online-error", player.Game.CurrentScreen);
        Assert.Equal("通信が途切れました。この対戦は無効です。", Subtitle(player));
    }

    /// <summary>
    /// Builds states stamped 0.1, 0.2 and so on, so the world's time tells which text was read
    /// last. With a count of 41 the last stamp is 4.1.
    /// </summary>
    private static string[] Burst(int count)
    {
        var world = Arena();
        var burst = new string[count];
        for (var i = 0; i < burst.Length; i++)
        {
            world.Time = (i + 1) * 0.1f;
            burst[i] = State(world, "waiting");
        }
        return burst;
    }

    [Fact]
    public async Task AFrameReadsAtMostFortyTexts()
    {
        var socket = await Waiting();
        var room = player.Game.online!;
        // Taken after the welcome and first state were read, so the later difference counts only
        // the burst.
        var before = room.MessagesRead;
        await socket.SendAsync(Burst(41));
        await socket.CloseAsync();

        // The client has seen the close, so all 41 texts sent before it wait unread.
        await Until(() => !room.Connection.IsConnected);
        // The wait above was given no player, so no frame ran and nothing was read meanwhile. This
        // single frame meets the whole backlog.
        player.Frame();
        Assert.Equal(before + 40, room.MessagesRead);
        // The same frame that reads 40 texts also notices the close and ends the room, leaving the
        // 41st unread.
        Assert.Equal("online-error", player.Game.CurrentScreen);
    }

    [Fact]
    public async Task ABurstIsReadOverFramesInOrder()
    {
        var socket = await Waiting();
        await socket.SendAsync(Burst(41));
        var read = new List<float>();
        // The condition runs before each frame, so it doubles as a probe that records the world's
        // time once per frame. It stops at 4.05, halfway between the 40th stamp and the 41st,
        // which leaves room for float rounding.
        await Until(() =>
        {
            read.Add(player.Game.online?.World?.Time ?? 0f);
            return read[^1] >= 4.05f;
        }, player);
        // Each difference divided by 0.1 is the number of texts read in one frame. A negative step
        // would mean a state was applied out of order, and one above 40 that the frame limit was
        // broken.
        var steps = read.Zip(read.Skip(1), (a, b) => (int)MathF.Round((b - a) / 0.1f)).ToList();
        Assert.All(steps, step => Assert.InRange(step, 0, 40));
    }

    [Fact]
    public async Task AFinishedStateThatIsNotFinishedShowsTheAbnormalResult()
    {
        var socket = await Waiting();
        // The phase says finished while the match inside does not, so there is no winner to show.
        // The reason match_complete has no message of its own, which is why the general connection
        // text appears below.
        await socket.SendAsync(State(Arena(), "playing"), State(Arena(), "finished", reason: "match_complete"));
        await Reach(player, "online-result");
        Assert.Null(player.Game.online);
        Assert.Equal("対戦を終了しました。", Title(player));
        Assert.Equal("部屋に接続できませんでした。合言葉と通信を確認してください。", Subtitle(player));
        Assert.True(player.ShowsText("切断された試合に勝敗はつけません。"));
        Assert.True(player.ShowsText("vs ソラ"));
    }

    [Fact]
    public async Task ACountdownUnderTheLeaveDialogShowsTheBattleWithTheDialogOpen()
    {
        var socket = await Waiting();
        player.Game.OnlineLeaveMenu();
        Assert.True(player.ShowsText("対戦から抜けますか？"));
        // The countdown of 2.4 seconds is rounded up, hence the 3 in the hint checked below.
        await socket.SendAsync(State(Arena(), "countdown", 2.4f));
        await Reach(player, "online-battle");
        Assert.True(player.ShowsText("対戦から抜けますか？"));
        Assert.True(player.ShowsText("まもなく開始  3"));
        player.Click("対戦をつづける");
        Assert.Null(player.Game.Dialog);
    }

    [Fact]
    public async Task TheBackKeyInTheWaitingRoomLeavesTheRoomWithoutADialog()
    {
        var socket = await Waiting();
        player.Host.PressBack();
        Assert.Null(player.Game.Dialog);
        Assert.False(player.ShowsText("対戦をつづける"));
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        Assert.Null(player.Game.online);
        // Completes when the server's read loop ends, which shows that the client really let go of
        // the socket and did not merely change screens.
        await socket.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task GoingToTheBackgroundEndsTheRoom()
    {
        var socket = await Waiting();
        player.Host.Minimise();
        // Checked without running a frame: minimising must end the room at once, as a game in the
        // background may get no more frames.
        Assert.Equal("online-error", player.Game.CurrentScreen);
        Assert.Equal("アプリを離れたため接続を終了しました。対戦は無効になります。", Subtitle(player));
        Assert.Null(player.Game.online);
        await socket.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task TheWaitingRoomShowsAndCopiesTheCode()
    {
        await Waiting();
        Assert.True(player.ShowsText("ABCDEFGH"));
        player.Click("合言葉をコピー");
        Assert.Equal("ABCDEFGH", player.Host.Clipboard);
        Assert.True(player.ShowsText("合言葉をコピーしました。"));
        // Steps past the time the copied notice stays up, after which the usual hint is back in
        // its place.
        player.Frame(3.1f);
        Assert.True(player.ShowsText("友達も「オンラインで対戦」から参加できます。"));
    }

    /// <summary>
    /// The code is trimmed and upper-cased before it goes into the path. Removing the brackets from
    /// the name leaves nothing, so the default name is sent.
    /// </summary>
    [Fact]
    public async Task ACodeIsJoinedUpperCasedAndAnAngleBracketNameAsTheCompanion()
    {
        player.Game.Brain.Name = "<>";
        player.Game.JoinOnline("  abcdefgh ");
        var socket = await server.NextAsync();
        Assert.Equal("/rooms/ABCDEFGH", socket.Path);
        // NextAsync returns a socket only once it has received a text, so the join is already
        // there to peek at.
        Assert.True(socket.Received.TryPeek(out var join));
        Assert.Contains("\"name\":\"相棒\"", join);
    }

    [Fact]
    public async Task CreatingARoomJoinsTheCreatedCode()
    {
        // Must be set before the click, because the server answers the create request with
        // whatever code it holds then.
        server.Code = "QRSTUV23";
        player.Game.OpenOnline();
        player.Click("部屋を作って、友達を招待");
        Assert.Equal("online-connecting", player.Game.CurrentScreen);
        var socket = await server.NextAsync();
        Assert.Equal("/rooms/QRSTUV23", socket.Path);
        // Welcome writes a fixed code, so it is swapped for the created one to match the room that
        // was joined.
        await socket.SendAsync(Welcome(2).Replace("ABCDEFGH", "QRSTUV23", StringComparison.Ordinal));
        await Reach(player, "online-waiting");
        Assert.True(player.ShowsText("QRSTUV23"));
    }

    [Fact]
    public async Task StoppingWhileJoiningClosesTheClientAndItsLaterFailureShowsNothing()
    {
        // The gate holds the server before it accepts the socket, which keeps the join running
        // until the test opens it. It must be set before joining.
        server.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Game.OpenOnline();
        player.Game.JoinOnline("ABCDEFGH");
        // Kept before the click, because stopping clears the room and the task could no longer be
        // reached through it.
        var joining = player.Game.online!.Joining!;
        player.Click("やめる");
        server.Gate.SetResult();
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        Assert.Null(player.Game.online);
        await Until(() => joining.IsCompleted, player);
        // Gives a late failure a few frames in which it could wrongly open an error screen or a
        // dialog.
        player.Frames(5);
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        Assert.Null(player.Game.Dialog);
    }
}
