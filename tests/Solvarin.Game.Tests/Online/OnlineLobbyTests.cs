/*
 * Drives the online lobby page through a headless game: opening it, entering a room code and
 * pressing the join button. Each test builds its own harness and goes through clicks, typed keys
 * and the clipboard, then reads the screen name, the field's text and the game's room. No server
 * is started, so these tests cover what the lobby decides by itself, before a room exists.
 */
using Solvarin.Game.Tests.Screens;

namespace Solvarin.Game.Tests.Online;

public sealed class OnlineLobbyTests
{
    /// <summary>
    /// Single throws unless the current page holds exactly one code field, so this must be called
    /// only once the lobby is open.
    /// </summary>
    private static FlowNameInput Field(ScreenHarness player) => player.Game.Page!.Descendants().OfType<FlowNameInput>().Single();

    [Fact]
    public void HomeOpensTheLobbyWithItsTextsAndHomeLeadsBack()
    {
        using var player = new ScreenHarness();
        player.Click("オンラインで対戦");
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        Assert.True(player.ShowsText("人＋相棒  vs  人＋相棒"));
        Assert.True(player.ShowsText("合言葉を入力"));
        Assert.True(player.HasButton("部屋を作って、友達を招待"));
        Assert.Null(player.Game.online);
        player.Click("ホーム");
        Assert.Equal("home", player.Game.CurrentScreen);
    }

    [Fact]
    public void APastedCodeKeepsTheFirstEightCharactersTheFieldTakes()
    {
        using var player = new ScreenHarness();
        player.Game.OpenOnline();
        var field = Field(player);
        player.Host.ClickAt(field.ScreenRect().Center);
        player.Host.Clipboard = "合言葉: abcd-ｅｆｇｈ-jkmn";
        player.Host.Key(EditKey.Paste);
        // The five kana and signs before the letters are dropped first, then the full-width
        // letters become capitals and the hyphens vanish. That leaves ABCDEFGHJKMN, cut to its
        // first eight.
        Assert.Equal("ABCDEFGH", field.Text); // signs, spaces and kana are refused and do not count
    }

    [Fact]
    public void TheCodeFieldTakesFullWidthLettersAsCapitalsAndRefusesSigns()
    {
        using var player = new ScreenHarness();
        player.Game.OpenOnline();
        var field = Field(player);
        Assert.Same(field, player.Game.nameField);
        player.Host.ClickAt(field.ScreenRect().Center);
        player.Type("ａ-b２");
        Assert.Equal("AB2", field.Text);
        player.Type("cdefghjk");
        // AB2 is already in the field, so only five of these eight letters fit and the text ends
        // as AB2CDEFG.
        Assert.Equal(8, field.Text.Length);

        // The back key dismisses the keyboard first, and keeps the text.
        player.Host.PressBack();
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        Assert.False(field.IsKeyboardOpen);
        Assert.Equal("AB2CDEFG", field.Text);
    }

    /// <summary>
    /// The first case has eight characters and the field accepts them all, but O is not in the room
    /// code alphabet, so the refusal comes from the check made on joining. The others are too short
    /// or empty.
    /// </summary>
    [Theory]
    [InlineData("abcdefgo")]
    [InlineData("ABC")]
    [InlineData("")]
    public void ABadCodeShowsTheDialogAndStaysInTheLobby(string typed)
    {
        using var player = new ScreenHarness();
        player.Game.OpenOnline();
        player.Host.ClickAt(Field(player).ScreenRect().Center);
        player.Type(typed);
        player.Click("合言葉で参加");
        Assert.Equal("online-lobby", player.Game.CurrentScreen);
        Assert.Null(player.Game.online);
        Assert.True(player.ShowsText("合言葉を確認してください"));
        Assert.True(player.ShowsText("合言葉は、英数字8文字で入力してください。"));
        player.Click("戻る");
        Assert.Null(player.Game.Dialog);
    }
}
