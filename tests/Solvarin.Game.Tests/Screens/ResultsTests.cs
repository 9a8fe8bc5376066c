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
        // The outcome is written straight into the world, so no battle has to be played; the frame
        // below then moves the game to the result screen.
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

    /// <summary>
    /// The count stops at the largest int: one below it still rises to it, and the largest stays
    /// put where a plain increment would wrap to a negative number.
    /// </summary>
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

    /// <summary>The counters a finished battle leaves in the save.</summary>
    public sealed record Counts(int Matches, int Wins, int Unlocked, int CoopMatches, int CoopWins, int Attempts, int SeaWins, int Cleared);

    /// <summary>
    /// One finished battle: a chapter (level 0..5) or a sea (level 1 and up, <paramref name="Sea"/>), how it was played,
    /// the record before it, and who won.
    /// </summary>
    public sealed record Battle(bool Sea, int Level, bool Teaching, bool Teaming, int UnlockedBefore, int ClearedBefore, Side Winner);

    public static TheoryData<Battle, Counts, string[], string> Outcomes => new()
    {
        // Winning a chapter unlocks the next one only.
        { new(false, 0, false, false, 0, 0, Side.Player), new(1, 1, 1, 0, 0, 0, 0, 0), ["ふたりで、勝った。"], "次の海へ  →" },
        { new(false, 2, false, false, 4, 0, Side.Player), new(1, 1, 4, 0, 0, 0, 0, 0), ["ふたりで、勝った。"], "次の海へ  →" },
        { new(false, 5, false, false, 5, 0, Side.Player), new(1, 1, 5, 0, 0, 0, 0, 0), ["ふたりで、勝った。"], "果てなき海へ  →" },
        // Losses and draws count but unlock nothing.
        { new(false, 0, false, false, 0, 0, Side.Enemy), new(1, 0, 0, 0, 0, 0, 0, 0), ["次は、どう教えよう？", "KEEP GROWING  ·  はじまりの海"], "もう一度、教えてみる" },
        { new(false, 0, false, false, 0, 0, Side.Neutral), new(1, 0, 0, 0, 0, 0, 0, 0), ["あと、一手。", "DRAW  ·  はじまりの海"], "もう一度、教えてみる" },
        // Teaching battles never count.
        { new(false, 0, true, false, 0, 0, Side.Player), new(0, 0, 0, 0, 0, 0, 0, 0), ["PRACTICE COMPLETE", "指導した試合は、AI単独の戦績には含めません。"], "" },
        { new(false, 0, true, false, 0, 0, Side.Enemy), new(0, 0, 0, 0, 0, 0, 0, 0), ["PRACTICE COMPLETE", "指導した試合は、AI単独の戦績には含めません。"], "" },
        // Winning the first uncleared sea opens the next.
        {
            new(true, 12, false, false, 0, 11, Side.Player), new(1, 1, 0, 0, 0, 12, 12, 12),
            ["EXPEDITION  012", "この海も、越えた。", "次の海が開きました。配置も、敵の作戦も変わります。", "到達：12 海突破  /  12勝・12戦"], "次の海を見に行く  →"
        },
        // Winning an earlier sea again changes only the counts.
        { new(true, 5, false, false, 0, 11, Side.Player), new(1, 1, 0, 0, 0, 12, 12, 11), ["相手と配置は固定。教え直した結果を再戦で試そう。"], "" },
        // Losing a co-op sea counts the co-op match and the attempt only.
        {
            new(true, 1, false, true, 0, 0, Side.Enemy), new(0, 0, 0, 1, 0, 1, 0, 0),
            ["この相手を、越えよう。", "同じ兵を、あなたと相棒で動かした共闘です。"], "この場面から教え直す"
        },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ABattlesOutcomeCountsAsItShould(Battle battle, Counts expected, string[] texts, string button)
    {
        h.Game.Save.Brain!.UnlockedArena = battle.UnlockedBefore;
        Cleared(battle.ClearedBefore);
        if (battle.Sea)
            h.Game.StartExpedition(battle.Level, battle.Teaching, battle.Teaming);
        else
            h.Game.StartChapter(battle.Level, battle.Teaching);
        End(battle.Winner);

        var saved = h.SavedRecord();
        Assert.Equal(expected, new Counts(saved.Brain!.Matches, saved.Brain.Wins, saved.Brain.UnlockedArena, saved.CoopMatches, saved.CoopWins,
            saved.ExpeditionAttempts, saved.ExpeditionWins, saved.ExpeditionCleared));
        // A text shows whole, or as the last line of a longer one.
        foreach (var text in texts)
            Assert.Contains(h.Texts(), t => t.EndsWith(text, StringComparison.Ordinal));
        if (button.Length > 0)
            Assert.True(h.HasButton(button), button);
    }

    [Fact]
    public void NextSeaButtonMovesTheChapterOnAndStartsThere()
    {
        h.Game.StartChapter(0, teaching: false);
        End(Side.Player);
        h.Click("次の海へ  →");
        Assert.Equal("battle", h.Game.CurrentScreen);
        AssertHeading("CHAPTER 02   ");
        // Chapters are stored from 0 and shown from 1, so the saved 1 is the heading's 02.
        Assert.Equal(1, h.SavedRecord().Arena);
        Assert.True(h.ShowsText("AIの腕試し  /  相棒が指揮中"));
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

    /// <summary>
    /// The frontier is the cleared count plus one: with 2 cleared, sea 40 becomes 3, and -4 is
    /// raised to 1.
    /// </summary>
    [Fact]
    public void SeasBeyondTheFrontierAreClampedToIt()
    {
        Cleared(2);
        h.Game.StartExpedition(40, teaching: false);
        AssertHeading("果てなき海  003   ");
        h.Game.StartExpedition(-4, teaching: false);
        AssertHeading("果てなき海  001   ");
        // One more than this would overflow an int, yet the last sea must still open.
        Cleared(int.MaxValue);
        h.Game.StartExpedition(Expedition.MaximumLevel, teaching: false);
        AssertHeading("果てなき海  " + Expedition.MaximumLevel.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + "   ");
    }

    /// <summary>
    /// The lost battle was solo; the retry button switches to co-op and keeps the sea.
    /// </summary>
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
        // Sea 2 isn't the frontier here, which is 3, so the heading below proves that the review
        // kept the sea of the attempt.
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
