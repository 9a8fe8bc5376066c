/*
 * Pins how the room server's address is picked from a flag, an environment value and a local
 * default, and which addresses are accepted at all.
 */
using Solvarin.Game;

namespace Solvarin.Game.Tests.Online;

public sealed class RoomServerAddressTests
{
    /// <summary>
    /// A blank value counts as not given, and spaces around an address are trimmed.
    /// </summary>
    [Theory]
    [InlineData("https://rooms.example/", "http://127.0.0.1:9000/", "https://rooms.example/")]
    [InlineData(null, " http://127.0.0.1:9000/ ", "http://127.0.0.1:9000/")]
    [InlineData("  ", "", "http://127.0.0.1:8730/")]
    [InlineData(null, null, "http://127.0.0.1:8730/")]
    public void TheFlagComesFirstThenTheVariableThenThisMachine(string? flag, string? environment, string address) =>
        Assert.Equal(address, RoomServerAddress.Resolve(flag, environment));

    /// <summary>
    /// Plain http passes only for loopback, in IPv4 or IPv6 form. Elsewhere https is needed; a path
    /// is allowed, but a query or a missing scheme is not.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8730/", true)]
    [InlineData("http://[::1]:8730/", true)]
    [InlineData("https://rooms.example/solvarin/", true)]
    [InlineData("http://rooms.example/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("rooms.example", false)]
    [InlineData("https://rooms.example/?x=1", false)]
    public void PlainHttpIsOnlyForThisMachine(string address, bool accepted) =>
        Assert.Equal(accepted, RoomServerAddress.IsAccepted(address));
}
