using Solvarin.Core;
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class ResultsTests : IDisposable
{
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    // Ends the running battle with the given winner and lets the loop notice it.
    private void End(Side winner)
    {
        var world = h.Game.World!;
        world.Finished = true;
        world.Winner = winner;
        h.Frame(1f / 60f);
        Assert.Equal("result", h.Game.CurrentScreen);
    }

    // The heading of the battle on screen names its chapter or sea.
    private void AssertHeading(string start) =>
        Assert.True(h.Host.TextStartingWith(start) is not null, "no heading " + start + " on " + string.Join(" | ", h.Texts()));

    // A record that has cleared n seas has won and played at least n.
    private void Cleared(int n)
    {
        h.Game.Save.ExpeditionCleared = n;
        h.Game.Save.ExpeditionWins = n;
        h.Game.Save.ExpeditionAttempts = n;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void CountersSaturate(int value, int next) => Assert.Equal(next, FlowGame.IncrementCount(value));

    [Fact]
    public void AWinAtTheLargestCountsChangesNothing()
    {
        var brain = h.Game.Save.Brain!;
        brain.Matches = int.MaxValue;
        brain.Wins = int.MaxValue;
        h.Game.StartChapter(0, teaching: false);
        End(Side.Player);
        Assert.Equal(int.MaxValue, h.SavedRecord().Brain!.Matches);
        Assert.Equal(int.MaxValue, h.SavedRecord().Brain!.Wins);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 4, 4)]
    [InlineData(5, 5, 5)]
    public void WinningAChapterUnlocksTheNextOneOnly(int chapter, int unlockedBefore, int unlockedAfter)
    {
        h.Game.Save.Brain!.UnlockedArena = unlockedBefore;
        h.Game.StartChapter(chapter, teaching: false);
        End(Side.Player);
        Assert.Equal(unlockedAfter, h.SavedRecord().Brain!.UnlockedArena);
        Assert.True(h.ShowsText("ふたりで、勝った。"));
        Assert.True(h.HasButton(chapter < 5 ? "次の海へ  →" : "果てなき海へ  →"));
    }

    [Theory]
    [InlineData(Side.Enemy, "次は、どう教えよう？", "KEEP GROWING  ·  はじまりの海")]
    [InlineData(Side.Neutral, "あと、一手。", "DRAW  ·  はじまりの海")]
    public void LossesAndDrawsCountButUnlockNothing(Side winner, string title, string outcome)
    {
        h.Game.StartChapter(0, teaching: false);
        End(winner);
        var saved = h.SavedRecord();
        Assert.Equal(1, saved.Brain!.Matches);
        Assert.Equal(0, saved.Brain.Wins);
        Assert.Equal(0, saved.Brain.UnlockedArena);
        Assert.True(h.ShowsText(title));
        Assert.True(h.ShowsText(outcome));
        Assert.True(h.HasButton("もう一度、教えてみる"));
    }

    [Fact]
    public void NextSeaButtonMovesTheChapterOnAndStartsThere()
    {
        h.Game.StartChapter(0, teaching: false);
        End(Side.Player);
        h.Click("次の海へ  →");
        Assert.Equal("battle", h.Game.CurrentScreen);
        AssertHeading("CHAPTER 02   ");
        Assert.Equal(1, h.SavedRecord().Arena);
        Assert.True(h.ShowsText("AIの腕試し  /  相棒が指揮中"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TeachingBattlesNeverCount(bool won)
    {
        h.Game.StartChapter(0, teaching: true);
        End(won ? Side.Player : Side.Enemy);
        var saved = h.SavedRecord();
        Assert.Equal(0, saved.Brain!.Matches);
        Assert.Equal(0, saved.Brain.Wins);
        Assert.Equal(0, saved.Brain.UnlockedArena);
        Assert.Equal(0, saved.CoopMatches);
        Assert.True(h.ShowsText("PRACTICE COMPLETE"));
        Assert.True(h.ShowsText("指導した試合は、AI単独の戦績には含めません。"));
    }

    [Fact]
    public void FinishRunsOnce()
    {
        h.Game.StartChapter(0, teaching: false);
        var battle = h.Game.Battle!;
        End(Side.Player);
        battle.Finish();
        battle.Finish();
        Assert.Equal(1, h.SavedRecord().Brain!.Matches);
        Assert.Equal(1, h.SavedRecord().Brain!.Wins);
    }

    [Fact]
    public void WinningTheFirstUnclearedSeaOpensTheNext()
    {
        Cleared(11);
        h.Game.StartExpedition(12, teaching: false);
        AssertHeading("果てなき海  012   ");
        End(Side.Player);
        var saved = h.SavedRecord();
        Assert.Equal(12, saved.ExpeditionCleared);
        Assert.Equal(12, saved.ExpeditionAttempts);
        Assert.Equal(12, saved.ExpeditionWins);
        Assert.Equal(1, saved.Brain!.Matches);
        Assert.True(h.ShowsText("EXPEDITION  012"));
        Assert.True(h.ShowsText("この海も、越えた。"));
        Assert.Contains(h.Texts(), t => t.EndsWith("次の海が開きました。配置も、敵の作戦も変わります。", StringComparison.Ordinal));
        Assert.True(h.ShowsText("到達：12 海突破  /  12勝・12戦"));
        Assert.True(h.HasButton("次の海を見に行く  →"));
    }

    [Fact]
    public void WinningAnEarlierSeaAgainChangesOnlyTheCounts()
    {
        Cleared(11);
        h.Game.StartExpedition(5, teaching: false);
        End(Side.Player);
        var saved = h.SavedRecord();
        Assert.Equal(11, saved.ExpeditionCleared);
        Assert.Equal(12, saved.ExpeditionAttempts);
        Assert.Equal(12, saved.ExpeditionWins);
        Assert.Contains(h.Texts(), t => t.EndsWith("相手と配置は固定。教え直した結果を再戦で試そう。", StringComparison.Ordinal));
    }

    [Fact]
    public void SeasBeyondTheFrontierAreClampedToIt()
    {
        Cleared(2);
        h.Game.StartExpedition(40, teaching: false);
        AssertHeading("果てなき海  003   ");
        h.Game.StartExpedition(-4, teaching: false);
        AssertHeading("果てなき海  001   ");
        Cleared(int.MaxValue);
        h.Game.StartExpedition(Expedition.MaximumLevel, teaching: false);
        AssertHeading("果てなき海  " + Expedition.MaximumLevel.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + "   ");
    }

    [Fact]
    public void LosingACoopSeaCountsTheCoopMatchAndTheAttemptOnly()
    {
        h.Game.StartExpedition(1, teaching: false, teaming: true);
        End(Side.Enemy);
        var saved = h.SavedRecord();
        Assert.Equal(1, saved.CoopMatches);
        Assert.Equal(0, saved.CoopWins);
        Assert.Equal(1, saved.ExpeditionAttempts);
        Assert.Equal(0, saved.ExpeditionWins);
        Assert.Equal(0, saved.ExpeditionCleared);
        Assert.Equal(0, saved.Brain!.Matches);
        Assert.True(h.ShowsText("この相手を、越えよう。"));
        Assert.True(h.ShowsText("同じ兵を、あなたと相棒で動かした共闘です。"));
        Assert.True(h.HasButton("この場面から教え直す"));
    }

    [Fact]
    public void RetryButtonStartsACoopBattleOnTheSameSea()
    {
        h.Game.StartExpedition(1, teaching: false);
        End(Side.Enemy);
        h.Click("相棒と、同じ相手に再挑戦");
        Assert.Equal("battle", h.Game.CurrentScreen);
        Assert.NotNull(h.Host.TextStartingWith("共闘  /  ")); // the co-op status line
        AssertHeading("果てなき海  001   ");
    }

    [Fact]
    public void ReviewingAnAttemptStartsATeachingBattleOnTheSameSea()
    {
        Cleared(2);
        h.Game.StartExpedition(2, teaching: false);
        End(Side.Enemy);
        Assert.True(h.ShowsText("振り返る場面を選びました。一手教えて、同じ相手へ。"));
        h.Click("この場面から教え直す");
        // The review shows the chosen moment against the companion of the attempt; teaching starts from there.
        Assert.Equal("growth", h.Game.CurrentScreen);
        Assert.True(h.HasButton("挑戦したとき"));
        h.Click("この場面で一手教える");
        Assert.Equal("battle", h.Game.CurrentScreen);
        AssertHeading("果てなき海  002   ");
        Assert.True(h.ShowsTimeStopped()); // a teaching battle, standing still
    }
}
