/*
 * Checks how raw client bytes become a message kind, when an order counts as well formed, and how
 * display names are cleaned. ClientMessage.Parse answers in two stages: Kind sorts the text, and
 * for an order OrderWellFormed then judges its fields. Malformed input comes back as a value to
 * test, not as an exception.
 */
namespace Solvarin.RoomServer.Tests;

public sealed class ClientMessageTests
{
    /// <summary>
    /// Invalid is for text that is not exactly one strict JSON object: empty, cut short, an array,
    /// a trailing comma, a comment or a second value. A sound object whose type is missing, unknown
    /// or not a string is Other instead.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"join\",\"name\":\"相棒\",\"protocol\":1}", "Join")]
    [InlineData("{\"type\":\"ping\"}", "Ping")]
    [InlineData(" {\"type\":\"ping\"} \n", "Ping")]
    [InlineData("{\"type\":\"order\",\"id\":1,\"from\":0,\"to\":2,\"ratio\":0.55}", "Order")]
    [InlineData("{\"type\":\"hello\"}", "Other")]
    [InlineData("{\"type\":7}", "Other")]
    [InlineData("{\"x\":{\"y\":[1,2,{\"z\":null}]},\"type\":\"ping\"}", "Ping")]
    [InlineData("{}", "Other")]
    [InlineData("", "Invalid")]
    [InlineData("garbage", "Invalid")]
    [InlineData("[{\"type\":\"ping\"}]", "Invalid")]
    [InlineData("\"ping\"", "Invalid")]
    [InlineData("{\"type\":\"ping\"", "Invalid")]
    [InlineData("{\"type\":\"ping\"}{}", "Invalid")]
    [InlineData("{\"type\":\"ping\",}", "Invalid")]
    [InlineData("{\"type\":\"ping\"} // note", "Invalid")]
    public void ReadsTheKindOrRefusesTheText(string text, string kind)
    {
        Assert.Equal(Enum.Parse<ClientMessageKind>(kind), ClientMessage.Parse(System.Text.Encoding.UTF8.GetBytes(text)).Kind);
    }

    [Fact]
    public void NestingBeyondTheDepthLimitIsRefused()
    {
        var deep = "{\"type\":\"ping\",\"x\":" + new string('[', 200) + new string(']', 200) + "}";
        // Four nested arrays pass where 200 fail, so it is the depth that is refused and not the
        // unknown property.
        var shallow = "{\"type\":\"ping\",\"x\":[[[[]]]]}";
        Assert.Equal(ClientMessageKind.Invalid, ClientMessage.Parse(System.Text.Encoding.UTF8.GetBytes(deep)).Kind);
        Assert.Equal(ClientMessageKind.Ping, ClientMessage.Parse(System.Text.Encoding.UTF8.GetBytes(shallow)).Kind);
    }

    [Fact]
    public void InvalidUtf8InANameIsRefused()
    {
        // The bytes 0xFF and 0xFE occur nowhere in valid UTF-8. They are spliced in as bytes
        // because a C# string could not carry them through encoding.
        byte[] text = [.. "{\"type\":\"join\",\"protocol\":1,\"name\":\""u8, 0xFF, 0xFE, .. "\"}"u8];
        Assert.Equal(ClientMessageKind.Invalid, ClientMessage.Parse(text).Kind);
    }

    /// <summary>
    /// Property order does not matter, but each field must be present with the right type and
    /// range: 0.3, 0.55 and 0.8 pass as ratios while 0.5 and 0.95 do not, and 1e40 is too large for
    /// an id.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":2,\"ratio\":0.8}", true)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":2,\"ratio\":0.3}", true)]
    [InlineData("{\"ratio\":0.55,\"to\":2,\"from\":0,\"id\":3,\"type\":\"order\"}", true)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":2,\"ratio\":0.5}", false)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":2,\"ratio\":0.95}", false)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":\"0\",\"to\":2,\"ratio\":0.55}", false)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0.5,\"to\":2,\"ratio\":0.55}", false)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"ratio\":0.55}", false)]
    [InlineData("{\"type\":\"order\",\"from\":0,\"to\":2,\"ratio\":0.55}", false)]
    [InlineData("{\"type\":\"order\",\"id\":1e40,\"from\":0,\"to\":2,\"ratio\":0.55}", false)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":2,\"ratio\":1e39}", false)]
    [InlineData("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":2,\"ratio\":null}", false)]
    public void AnOrderIsWellFormedOnlyWithIntegerIdsAndAnOfferedShare(string text, bool wellFormed)
    {
        var message = ClientMessage.Parse(System.Text.Encoding.UTF8.GetBytes(text));
        // A bad field does not change the kind: the text is still an Order, only not a well-formed
        // one.
        Assert.Equal(ClientMessageKind.Order, message.Kind);
        Assert.Equal(wellFormed, message.OrderWellFormed);
    }

    /// <summary>
    /// Outer spaces, control characters and the signs &lt;, &gt; and &amp; go, and the rest stays:
    /// "  &lt;b&gt;悪&lt;/b&gt;  " keeps its letters and slash as "b悪/b". A name with nothing left
    /// becomes null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("相棒", "相棒")]
    [InlineData("  <b>悪</b>  ", "b悪/b")]
    [InlineData("プレイヤー", "プレイヤー")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("\u0001\u0002<>&", null)]
    public void NamesAreCleanedAndEmptyOnesRefused(string name, string? expected)
    {
        Assert.Equal(expected, DisplayName.Clean(name));
    }
}
