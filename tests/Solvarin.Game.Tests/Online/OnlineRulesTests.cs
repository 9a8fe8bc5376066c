/*
 * Checks the pure functions of OnlineRules with tables of inputs and expected results: room codes,
 * display names, clock and countdown texts, failure messages and the timing of the companion's
 * decisions. No game, server or frame is involved, so a failure here points at the rule and not at
 * a screen. The last tests build a small room message or match by hand and read it back through
 * the rules.
 */
using Solvarin.Core;
using Solvarin.Game;
using Solvarin.Online;

namespace Solvarin.Game.Tests.Online;

public sealed class OnlineRulesTests
{
    /// <summary>
    /// Full-width letters and digits fold to ASCII and lower case to capitals; a zero character
    /// means the key is refused. O passes here although no room code contains it, as that is left
    /// to TryRoomCode.
    /// </summary>
    [Theory]
    [InlineData('ａ', 'A')]
    [InlineData('Ｚ', 'Z')]
    [InlineData('９', '9')]
    [InlineData('b', 'B')]
    [InlineData('Q', 'Q')]
    [InlineData('0', '0')]
    [InlineData('O', 'O')]
    [InlineData('-', '\0')]
    [InlineData(' ', '\0')]
    [InlineData('あ', '\0')]
    [InlineData('＿', '\0')]
    public void TheCodeFieldTakesLettersAndDigitsInAsciiCapitals(char typed, char entered) =>
        Assert.Equal(entered, OnlineRules.ValidateRoomCodeCharacter("", 0, typed));

    /// <summary>
    /// The due times are multiples of 2/3 of a second, and the result is the next multiple after
    /// both the due time and the current time. For due 2 and time 2.8 the next point, 2.667, has
    /// passed already, so the result is 3.333, the fifth step.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1)] // the first decision of the match
    [InlineData(2f / 3f, 0.7f, 2)] // the snapshot after the grid point
    [InlineData(2f / 3f, 0.8f, 2)] // a frame that took in two snapshots: the grid stays
    [InlineData(4f / 3f, 1.4f, 3)]
    [InlineData(2f, 2.8f, 5)] // a hitch past a whole grid point: that decision is lost, the grid stays
    [InlineData(2f, 2f - 0.0005f, 4)] // within the tolerance
    public void TheAssistDecidesOnItsGrid(float due, float time, int step) =>
        Assert.Equal(step * OnlineRules.AssistInterval, OnlineRules.NextAssistDecision(due, time), 5);

    [Theory]
    [InlineData("  abcd2345 ", true, "ABCD2345")]
    [InlineData("ABCDEFGH", true, "ABCDEFGH")]
    [InlineData("ABCDEFGO", false, "ABCDEFGO")]
    [InlineData("ABCDEFG1", false, "ABCDEFG1")]
    [InlineData("ABCDEFGI", false, "ABCDEFGI")]
    [InlineData("ABCDEFG", false, "ABCDEFG")]
    [InlineData("ABCDEFGHJ", false, "ABCDEFGHJ")]
    [InlineData(null, false, "")]
    public void ARoomCodeIsEightCharactersOfTheAlphabet(string? typed, bool valid, string code)
    {
        Assert.Equal(valid, OnlineRules.TryRoomCode(typed, out var normalised));
        Assert.Equal(code, normalised);
    }

    /// <summary>
    /// Brackets and outer spaces are removed first; if nothing is left, the default name stands in.
    /// </summary>
    [Theory]
    [InlineData("<>", "相棒")]
    [InlineData("  ", "相棒")]
    [InlineData(null, "相棒")]
    [InlineData("<ミナ>", "ミナ")]
    [InlineData(" ソラ ", "ソラ")]
    public void TheDisplayNameIsTheCompanionsWithoutAngleBrackets(string? name, string shown) =>
        Assert.Equal(shown, OnlineRules.DisplayName(name));

    /// <summary>
    /// The text shows 90 minus the time, rounded up and held at zero. At 30.5 there are 59.5
    /// seconds left, which reads as 1:00, and 95 still gives 0:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "1:30")]
    [InlineData(31f, "0:59")]
    [InlineData(30.5f, "1:00")]
    [InlineData(89.9f, "0:01")]
    [InlineData(90f, "0:00")]
    [InlineData(95f, "0:00")]
    public void TheClockCountsWholeSecondsLeftRoundedUp(float time, string shown) =>
        Assert.Equal(shown, OnlineRules.ClockText(time));

    [Theory]
    [InlineData(2.4f, "まもなく開始  3")]
    [InlineData(3f, "まもなく開始  3")]
    [InlineData(0f, "まもなく開始  0")]
    public void TheCountdownHintRoundsUp(float remaining, string shown) =>
        Assert.Equal(shown, OnlineRules.CountdownText(remaining));

    [Fact]
    public void ShareLabelsArePercentages() =>
        Assert.Equal(["30%", "55%", "80%"], OnlineRules.Shares.Select(OnlineRules.ShareLabel));

    /// <summary>
    /// The lookup is case-sensitive, so Room_Full is unknown. A normal ending such as
    /// match_complete has no failure message and gets the general one, as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("room_not_found", "合言葉の部屋が見つかりませんでした。")]
    [InlineData("opponent_disconnected", "相手の通信が切れたため、この試合は無効です。")]
    [InlineData("match_complete", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData("", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData(null, "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData("Room_Full", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    public void ReasonsReadAsThePlayersMessage(string? reason, string message) =>
        Assert.Equal(message, OnlineRules.OnlineReason(reason));

    [Fact]
    public void TheOpponentIsTheFirstPlayerOnTheOtherSide()
    {
        // Side 2 is listed first, so the lookup has to go by the side number and not by the
        // position in the list.
        var state = new RoomMessage { players = [new OnlinePlayer { side = 2, name = "ソラ" }, new OnlinePlayer { side = 1, name = "ミナ" }] };
        Assert.Equal("ソラ", OnlineRules.OpponentName(state, 1));
        Assert.Equal("ミナ", OnlineRules.OpponentName(state, 2));
        // A message without players gives null, so callers must be ready for a missing name.
        Assert.Null(OnlineRules.OpponentName(new RoomMessage(), 1));
    }

    [Fact]
    public void TheControlLineCountsBothSides()
    {
        var world = new Match(0, 2041);
        Assert.Equal("あなたの島 1  ─  相手の島 1", OnlineRules.ControlText(world));
    }
}
