/*
 * Checks that the home target is listed, recognised and opened only without an argument.
 */
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Flow;

public class OpenTargetTests
{
    [Fact]
    public void HomeIsListedFirstAndOpensWithoutAnArgument()
    {
        Assert.Equal("home", FlowGame.OpenUsages[0]);
        Assert.True(FlowGame.IsOpenTarget("home"));
        Assert.False(FlowGame.IsOpenTarget("nowhere"));

        var host = new HeadlessHost();
        // Starts away from home, so a refused target visibly leaves the screen alone and an
        // accepted one changes it.
        host.Game.Clear("journey");
        Assert.False(host.Game.Open("home:7"));
        Assert.Equal("journey", host.Game.CurrentScreen);
        Assert.True(host.Game.Open("home"));
        Assert.Equal("home", host.Game.CurrentScreen);
        Assert.False(host.Game.Open("nowhere"));
    }
}
