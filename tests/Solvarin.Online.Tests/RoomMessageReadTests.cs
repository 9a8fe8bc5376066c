/*
 * Checks how JSON text from the room server becomes a RoomMessage and how one is written back.
 * Each reading test passes literal JSON to RoomMessage.Read and inspects the result: exact key
 * matching, defaults for absent keys, one error for malformed text, and player names cleaned on
 * the way in. The last test sends Write's output back through Read. The tests share no state.
 */
using System.Text.Json;

namespace Solvarin.Online.Tests;

public sealed class RoomMessageReadTests
{
    [Fact]
    public void ReadsKeysByExactNameAndIgnoresUnknownOnes()
    {
        // Both "type"/"Type" and "Time"/"time" appear with different values, the wrong casing
        // second. A reader that ignored case would end with "ack" and 9 instead of "state" and
        // 1.5.
        RoomMessage message = RoomMessage.Read(
            "{\"type\":\"state\",\"Type\":\"ack\",\"phase\":\"countdown\",\"remainingCountdown\":2.4,\"extra\":{\"a\":[1]},"
            + "\"players\":[{\"side\":2,\"name\":\"相棒\"}],\"edges\":[{\"from\":0,\"to\":2}],"
            + "\"match\":{\"Time\":1.5,\"time\":9,\"Finished\":false,\"Winner\":0,\"Seed\":7,\"Arena\":0,"
            + "\"Islands\":[{\"Id\":0,\"Owner\":1,\"Kind\":0,\"X\":0.5,\"Y\":0.1,\"Troops\":20,\"Capacity\":90,\"Production\":2.2}],"
            + "\"Fleets\":[{\"From\":0,\"To\":2,\"Owner\":1,\"Amount\":3,\"Progress\":0.5,\"Duration\":2}]}}");

        Assert.Equal("state", message.type);
        Assert.Equal("countdown", message.phase);
        Assert.Equal(2.4f, message.remainingCountdown);
        Assert.Equal("", message.reason);
        Assert.Equal(0, message.side);
        Assert.Equal("相棒", Assert.Single(message.players!).name);
        Assert.Equal(2, Assert.Single(message.edges!).to);
        Assert.Equal(1.5f, message.match!.Time);
        Assert.Equal(90f, Assert.Single(message.match.Islands!).Capacity);
        Assert.Equal(0.5f, Assert.Single(message.match.Fleets!).Progress);
    }

    [Fact]
    public void AbsentKeysKeepDefaults()
    {
        RoomMessage message = RoomMessage.Read("{\"type\":\"ack\",\"id\":4}");
        Assert.Equal(4, message.id);
        Assert.False(message.accepted);
        Assert.Equal("", message.phase);
        Assert.Null(message.match);
        Assert.Null(message.players);
    }

    /// <summary>
    /// Covers wrong value kinds, a fraction for an integer, a non-object root, a null array
    /// element, truncated text, empty text and null. ThrowsAny also accepts types derived from
    /// JsonException, but the message must be identical.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"ack\",\"id\":1.5}")]
    [InlineData("{\"type\":\"ack\",\"id\":\"1\"}")]
    [InlineData("{\"type\":\"ack\",\"accepted\":1}")]
    [InlineData("{\"type\":null}")]
    [InlineData("{\"type\":\"state\",\"match\":{\"Time\":\"NaN\"}}")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("garbage")]
    [InlineData("{\"type\":\"ack\"")]
    [InlineData("{\"type\":\"state\",\"players\":[null]}")]
    [InlineData("")]
    [InlineData(null)]
    public void MalformedTextsAreErrorsWithThePlayersMessage(string? json)
    {
        var error = Assert.ThrowsAny<JsonException>(() => RoomMessage.Read(json));
        Assert.Equal("対戦の情報を確認できませんでした。部屋に入り直してください。", error.Message);
    }

    [Fact]
    public void EveryPlayerNameIsCleanedAsItIsRead()
    {
        // The control characters are JSON escapes here, so they exist only after decoding, and
        // cleaning has to follow it.
        string json = "{\"type\":\"state\",\"players\":[{\"side\":1,\"name\":\"" + new string('x', 5000) + "\"},"
            + "{\"side\":2,\"name\":\"\\u202Ea\\u0000b\\u0007<c>\"},{\"side\":2}]}";
        RoomMessage message = RoomMessage.Read(json);
        Assert.Equal([new string('x', 12), "abc", "プレイヤー"], message.players!.Select(p => p.name));
    }

    [Fact]
    public void WriteRoundTrips()
    {
        var message = new RoomMessage { type = "welcome", code = "ABCDEFGH", side = 2, protocol = 1 };
        string json = message.Write();
        Assert.Contains("\"type\":\"welcome\"", json);
        // Members left unset, such as match and players, must be omitted rather than written as
        // null.
        Assert.DoesNotContain("null", json);
        RoomMessage back = RoomMessage.Read(json);
        Assert.Equal(("welcome", "ABCDEFGH", 2, 1), (back.type, back.code, back.side, back.protocol));
    }
}
