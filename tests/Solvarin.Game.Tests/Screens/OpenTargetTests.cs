/*
 * Opens screens through the game's open-by-name entry, which takes strings such as "battle:0", and
 * checks where the player lands. Accepted targets must leave the chosen chapter and the save file
 * alone, while refused ones must leave the player at home. Each test case gets its own harness,
 * and so its own temporary save folder, because xUnit builds a new instance of the class per case.
 */
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class OpenTargetTests : IDisposable
{
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData("battle:0", "battle")]
    [InlineData("teach:5", "battle")]
    [InlineData("memories", "memories")]
    [InlineData("journey", "journey")]
    [InlineData("war:1", "battle")]
    [InlineData("online", "online-lobby")]
    public void ScreensOpenByName(string what, string screen)
    {
        Assert.True(h.Game.Open(what));
        Assert.Equal(screen, h.Game.CurrentScreen);
        h.Game.Home(); // the chosen chapter is still the first
        Assert.True(h.ShowsText("CHAPTER 01  /  はじまりの海"));
        Assert.Null(h.SavedRecordOrNull());
    }

    /// <summary>
    /// Chapter numbers run from 0 to 5 and war numbers start at 1, so battle:6 and war:0 each lie
    /// one step outside.
    /// </summary>
    [Theory]
    [InlineData("battle:6")]
    [InlineData("battle:-1")]
    [InlineData("battle")]
    [InlineData("teach:x")]
    [InlineData("memories:1")]
    [InlineData("war:0")]
    [InlineData("online:1")]
    public void BadArgumentsAreRefused(string what)
    {
        Assert.False(h.Game.Open(what));
        Assert.Equal("home", h.Game.CurrentScreen);
    }

    [Fact]
    public void ResultPlaysTheChapterToItsEndAndRecordsIt()
    {
        Assert.True(h.Game.Open("result:1"));
        Assert.Equal("result", h.Game.CurrentScreen);
        Assert.True(h.Game.World!.Finished);
        Assert.Equal(1, h.SavedRecord().Brain!.Matches);
    }

    [Fact]
    public void WarMapOpensZoomedOnTheHome()
    {
        Assert.True(h.Game.Open("war:1"));
        Assert.False(h.MapShowsTheWholeSea);
        Assert.Equal(h.Game.World!.Islands[0].X, h.MapCentre().X, 3);
        Assert.True(h.HasButton("全体図"));
    }
}
