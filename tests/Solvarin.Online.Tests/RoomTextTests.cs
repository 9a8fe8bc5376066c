/*
 * Pins down the text rules shared by client and room server: how a player name is cleaned, how
 * client messages are written as JSON, which room codes and creation replies are accepted, and
 * which message a reason code shows. The steps build on one another, since JoinText cleans the
 * name and then quotes it. The expected values are literal, so a change in spacing, property order
 * or wording fails here.
 */
using System.Text.Json;
using Solvarin.Protocol;

namespace Solvarin.Online.Tests;

public sealed class RoomTextTests
{
    /// <summary>
    /// Length is counted in UTF-16 units, so an emoji takes two: after eleven letters it would make
    /// 13 and is dropped, after ten it fits exactly. When nothing usable is left, or the input is
    /// null, the fallback name comes back.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHJKLM", "ABCDEFGHJKLMN")]
    [InlineData("ABCDEFGHJKL", "ABCDEFGHJKL\U0001F600")]
    [InlineData("ABCDEFGHJK\U0001F600", "ABCDEFGHJK\U0001F600Z")]
    [InlineData("プレイヤー", "  ")]
    [InlineData("プレイヤー", "")]
    [InlineData("プレイヤー", null)]
    [InlineData("プレイヤー", "<>&")]
    [InlineData("ab", "a<&>b")]
    [InlineData("ab", "a\tb")]
    [InlineData("ab", "a\nb\r")]
    [InlineData("ab", "a\u2028b\u2029")]
    [InlineData("ab", "a\u200Bb\uFEFF")]
    [InlineData("a b", "  a b  ")]
    [InlineData("相棒", "相棒")]
    public void CleanNameKeepsOnlySafeUnitsWithinTwelve(string expected, string? value)
    {
        Assert.Equal(expected, RoomTexts.CleanName(value));
    }

    [Fact]
    public void CleanNameStopsAtTheFirstCharacterThatDoesNotFit()
    {
        // Eleven units, then a pair that would make 13: the walk stops, the shorter "x" after it is not tried.
        Assert.Equal("ABCDEFGHJKL", RoomTexts.CleanName("ABCDEFGHJKL\U0001F600x"));
        // Leading spaces count while walking, so trimming can leave fewer than 12 units.
        Assert.Equal("ABCDEFGHJK", RoomTexts.CleanName("  ABCDEFGHJKLMN"));
    }

    [Fact]
    public void CleanNameDropsLoneSurrogatesAndKeepsPairs()
    {
        // Built in code: lone surrogates do not survive attribute data.
        var lone = "a" + '\uD800' + "b" + '\uDC00' + "\U0001F600";
        Assert.Equal("ab\U0001F600", RoomTexts.CleanName(lone));
    }

    /// <summary>
    /// The result includes the surrounding quotes. Control characters are not covered here;
    /// JoinText relies on CleanName to drop them first.
    /// </summary>
    [Theory]
    [InlineData("\"\"", "")]
    [InlineData("\"a\\\"b\\\\c\"", "a\"b\\c")]
    [InlineData("\"相棒 <x>\"", "相棒 <x>")]
    public void JsonStringEscapesOnlyQuoteAndBackslash(string expected, string value)
    {
        Assert.Equal(expected, RoomTexts.JsonString(value));
    }

    [Fact]
    public void ClientTextsAreExact()
    {
        // The tab is gone through cleaning, while the quote stays and is escaped.
        Assert.Equal("{\"type\":\"join\",\"name\":\"a\\\"b\",\"protocol\":1}", RoomTexts.JoinText("a\"b\t"));
        Assert.Equal("{\"type\":\"ping\"}", RoomTexts.PingText);
        // The ratio is written in the float's short form; widened to double, 0.55f would read
        // 0.550000011920929.
        Assert.Equal("{\"type\":\"order\",\"id\":12,\"from\":0,\"to\":11,\"ratio\":0.55}", RoomTexts.OrderText(12, 0, 11, 0.55f));
        Assert.Equal("{\"type\":\"order\",\"id\":1,\"from\":3,\"to\":2,\"ratio\":0.3}", RoomTexts.OrderText(1, 3, 2, 0.3f));
        Assert.Equal("{\"type\":\"order\",\"id\":2147483647,\"from\":3,\"to\":2,\"ratio\":0.8}", RoomTexts.OrderText(int.MaxValue, 3, 2, 0.8f));
    }

    [Fact]
    public void JoinTextIsValidJsonForAnyName()
    {
        var name = "\"\\<&>\t\u0001\U0001F600ab";
        using var join = JsonDocument.Parse(RoomTexts.JoinText(name));
        // Both sides go through CleanName, so this checks that quoting survives a real parser, not
        // what cleaning removes.
        Assert.Equal(RoomTexts.CleanName(name), join.RootElement.GetProperty("name").GetString());
    }

    /// <summary>
    /// The trailing newline case guards the end anchor: in .NET a plain $ also matches before a
    /// final newline.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGH", true)]
    [InlineData("23456789", true)]
    [InlineData("ABCDEFG", false)]
    [InlineData("ABCDEFGHJ", false)]
    [InlineData("ABCDEFGO", false)]
    [InlineData("ABCDEFGI", false)]
    [InlineData("ABCDEFG0", false)]
    [InlineData("ABCDEFG1", false)]
    [InlineData("abcdefgh", false)]
    [InlineData("ABCDEFGH\n", false)]
    [InlineData(" ABCDEFGH", false)]
    [InlineData("ＡBCDEFGH", false)]
    public void CodePatternMatchesWholeCodesOnly(string code, bool valid)
    {
        Assert.Equal(valid, RoomTexts.CodePattern.IsMatch(code));
    }

    /// <summary>
    /// Whitespace between tokens is allowed, but an extra property, a trailing comma or a second
    /// object is not. A null code means that no match is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"ABCDEFGH\"}", "ABCDEFGH")]
    [InlineData(" \r\n{ \"code\" :\t\"ABCDEFGH\" }\n", "ABCDEFGH")]
    [InlineData("{\"code\":\"ABCDEFGH\"}\n", "ABCDEFGH")]
    [InlineData("{\"code\":\"abcdefgh\"}", null)]
    [InlineData("{\"code\":\"ABCDEFGH\",}", null)]
    [InlineData("{\"code\":\"ABCDEFGH\",\"x\":1}", null)]
    [InlineData("{\"x\":1,\"code\":\"ABCDEFGH\"}", null)]
    [InlineData("{\"code\":\"ABCDEFGHJ\"}", null)]
    [InlineData("{\"Code\":\"ABCDEFGH\"}", null)]
    [InlineData("{\"code\":\"ABCDEFGH\"}{}", null)]
    [InlineData("", null)]
    public void CreatedRoomPatternAcceptsOnlyTheSingleCodeObject(string body, string? code)
    {
        var match = RoomTexts.CreatedRoomPattern.Match(body);
        Assert.Equal(code is not null, match.Success);
        if (code is not null)
        {
            Assert.Equal(code, match.Groups[1].Value);
        }
    }

    /// <summary>
    /// Matching is case-sensitive, and unlisted, empty and null reasons share the general message.
    /// </summary>
    [Theory]
    [InlineData("room_full", "その部屋には、すでに二人が参加しています。")]
    [InlineData("room_expired", "この部屋は終了しました。新しい部屋を作ってください。")]
    [InlineData("room_finished", "この部屋は終了しました。新しい部屋を作ってください。")]
    [InlineData("server_delayed", "対戦サーバーの通信が遅れたため、この試合は無効です。")]
    [InlineData("room_not_found", "合言葉の部屋が見つかりませんでした。")]
    [InlineData("ROOM_FULL", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData("match_complete", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData("", "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    [InlineData(null, "部屋に接続できませんでした。合言葉と通信を確認してください。")]
    public void ReasonCodesMapExactly(string? reason, string message)
    {
        Assert.Equal(message, RoomConnection.ReasonMessage(reason));
    }
}
