using Solvarin.Core;
using Solvarin.Game.Tests.Screens;
using static Solvarin.Game.Tests.Online.OnlineDriver;

namespace Solvarin.Game.Tests.Online;

/// <summary>Two games against the real room server on loopback, from the lobby to both result screens.</summary>
public sealed class OnlineMatchTests
{
    [Fact]
    public async Task TwoPlayersMakeAndJoinARoomPlayItOutAndBothSeeTheResult()
    {
        await using var server = await LocalRoomServer.StartAsync("MatchSeconds=5");
        using var host = Player(server.Address, "ミナ");
        using var guest = Player(server.Address, "ソラ");
        var hostMatches = host.Game.Brain.Matches;

        // The host opens the lobby from home and makes a room.
        host.Click("オンラインで対戦");
        Assert.Equal("online-lobby", host.Game.CurrentScreen);
        host.Click("部屋を作って、友達を招待");
        Assert.Equal("online-connecting", host.Game.CurrentScreen);
        await Reach(host, "online-waiting");
        var code = host.Game.online!.Code;
        Assert.Matches("^[A-HJ-NP-Z2-9]{8}$", code);
        Assert.True(host.ShowsText(code));
        host.Click("合言葉をコピー");
        Assert.Equal(code, host.Host.Clipboard);

        // The guest types the code in lower case into the field and joins.
        guest.Game.OpenOnline();
        var field = guest.Game.Page!.Descendants().OfType<FlowNameInput>().Single();
        guest.Host.ClickAt(field.ScreenRect().Center);
        guest.Type(code.ToLowerInvariant());
        Assert.Equal(code, field.Text);
        guest.Click("合言葉で参加");
        await Until(() => host.Game.CurrentScreen == "online-battle" && guest.Game.CurrentScreen == "online-battle", host, guest);
        Assert.True(host.ShowsText("vs ソラ"));
        Assert.True(guest.ShowsText("vs ミナ"));

        // In play: the host gives a manual order from its home; the guest leaves everything to its companion.
        await Until(() => host.Game.online?.Playing == true, host, guest);
        host.Click("相棒の支援：ON");
        var battle = host.Game.OnlineBattle!;
        var world = battle.Room.World!;
        var home = world.Islands.First(i => i.Owner == Side.Player && i.Kind == IslandKind.Home);
        var target = world.Islands.First(i => i.Id != home.Id && world.Connected(home.Id, i.Id));
        host.Host.DragBoard(battle.Board!, battle.Board!.Position(home), battle.Board.Position(target));
        Assert.Equal(1, host.Game.online!.Orders.LastId);
        await Until(() => host.Game.Brain.Lessons > 0 || host.Game.online is null, host, guest);
        Assert.Equal(1, host.Game.Brain.Lessons);
        Assert.Equal(1, host.SavedRecord().Brain!.Lessons);
        // The guest's companion orders on its own, and the server answers.
        await Until(() => guest.Game.online is null || guest.Game.online.Orders.Ready.Count > 0, host, guest);
        Assert.NotNull(guest.Game.online);
        Assert.True(guest.Game.online!.Orders.LastId > 0);

        await Until(() => host.Game.CurrentScreen == "online-result" && guest.Game.CurrentScreen == "online-result", host, guest);
        Assert.Null(host.Game.online);
        Assert.Null(guest.Game.online);
        string[] normal = ["ふたりで、勝った。", "次の作戦で、挑もう。", "いい勝負だった。"];
        Assert.Contains(Title(host), normal);
        Assert.Contains(Title(guest), normal);
        Assert.Equal(Title(host) == "ふたりで、勝った。", Title(guest) == "次の作戦で、挑もう。");
        Assert.Equal("あなたと相棒が、同じ軍で戦い抜きました。", Subtitle(host));
        Assert.True(host.ShowsText("vs ソラ"));
        Assert.True(guest.ShowsText("vs ミナ"));
        Assert.Equal(hostMatches, host.Game.Brain.Matches);

        // Another room straight from the result.
        host.Click("部屋を作って、もう一戦");
        await Reach(host, "online-waiting");
        host.Click("部屋を閉じる");
        Assert.Equal("online-lobby", host.Game.CurrentScreen);
    }

    [Fact]
    public async Task AnUnknownCodeAFullRoomAndAnExpiredWaitEndWithTheServersReasons()
    {
        await using var server = await LocalRoomServer.StartAsync();
        using var first = Player(server.Address, "ミナ");
        using var second = Player(server.Address, "ソラ");
        using var third = Player(server.Address, "ハル");

        third.Game.JoinOnline("ZZZZZZZZ");
        await Reach(third, "online-error");
        Assert.Equal("合言葉の部屋が見つかりませんでした。", Subtitle(third));

        first.Game.JoinOnline(null);
        await Reach(first, "online-waiting");
        var code = first.Game.online!.Code;
        second.Game.JoinOnline(code);
        await Until(() => second.Game.CurrentScreen == "online-battle", first, second);
        third.Game.JoinOnline(code);
        await Until(() => third.Game.CurrentScreen == "online-error", first, second, third);
        Assert.Equal("その部屋には、すでに二人が参加しています。", Subtitle(third));

        // The second player goes away: the first is told the opponent left.
        second.Host.Minimise();
        Assert.Equal("アプリを離れたため接続を終了しました。対戦は無効になります。", Subtitle(second));
        await Until(() => first.Game.CurrentScreen is "online-error" or "online-result", first);
        Assert.Equal("相手の通信が切れたため、この試合は無効です。", Subtitle(first));

        // A room nobody joins in time: on a busy machine the wait may end before the waiting page is seen, so
        // only the ending is awaited. Its own server, so the short wait cannot end the rooms above.
        await using var hurried = await LocalRoomServer.StartAsync("WaitingTimeoutSeconds=1");
        using var alone = Player(hurried.Address, "ミナ");
        alone.Game.JoinOnline(null);
        await Reach(alone, "online-error");
        Assert.Equal("部屋の待ち時間が過ぎました。", Subtitle(alone));
    }

    [Fact]
    public async Task AServerThatStopsEndsTheRoom()
    {
        var server = await LocalRoomServer.StartAsync();
        using var player = Player(server.Address, "ミナ");
        player.Game.JoinOnline(null);
        await Reach(player, "online-waiting");
        var stopping = server.DisposeAsync().AsTask();
        await Reach(player, "online-error");
        await stopping;
        Assert.Equal("対戦サーバーが再起動しました。この試合は無効です。", Subtitle(player));
    }

    [Fact]
    public async Task ARefusedAddressAndAnUnreachableServerAreFailures()
    {
        using var player = Player("http://rooms.example/", "ミナ");
        player.Game.JoinOnline(null);
        Assert.Equal("online-error", player.Game.CurrentScreen);
        Assert.Equal("対戦サーバーの接続先を確認できませんでした。", Subtitle(player));

        // Nothing listens on this loopback port.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        player.Game.RoomServer = "http://127.0.0.1:" + port + "/";
        player.Game.JoinOnline(null);
        await Reach(player, "online-error");
        Assert.Equal("部屋を作れませんでした。通信を確認してください。", Subtitle(player));
    }
}
