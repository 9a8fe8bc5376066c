/*
 * Runs battles frame by frame and checks the clock label, the pace of steps and AI decisions, the
 * pause menu, the share buttons and what a finished battle leaves in the save. Frames feed match
 * time into the session's accumulator, which is spent in steps of 1/30 s; a decision pass falls on
 * each twentieth step. Tests either set the match clock directly and refresh the labels or let
 * frames run. Whole steps are compared instead of raw float times, through the Ticks helper.
 */
using System.Globalization;
using Solvarin.Core;
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class BattleLoopTests : IDisposable
{
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Seconds are cut, not rounded: 65.9 gives 1:05 and 0.4 gives 0:00. Negative and NaN inputs
    /// must also read 0:00.
    /// </summary>
    [Theory]
    [InlineData(65.9f, "1:05")]
    [InlineData(90f, "1:30")]
    [InlineData(0.4f, "0:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(float.NaN, "0:00")]
    public void ClockShowsWholeSecondsAndNeverGoesNegative(float left, string shown) =>
        Assert.Equal(shown, BattleScreen.ClockText(left));

    [Fact]
    public void ClockLabelAtTheLimitReadsZero()
    {
        h.Game.StartChapter(0, teaching: false);
        var world = h.Game.World!;
        // Sets the clock so that 65.9 s remain. The label changes only on a refresh, so
        // UpdateBattleLabels has to follow each change of the time.
        world.Time = world.TimeLimitSeconds - 65.9f + 0f;
        h.Game.Battle!.UpdateBattleLabels();
        Assert.True(h.ShowsText("1:05"));
        // Two seconds past the limit would give a negative remainder, which the label must show as
        // zero.
        world.Time = world.TimeLimitSeconds + 2f;
        h.Game.Battle!.UpdateBattleLabels();
        Assert.True(h.ShowsText("0:00"));
    }

    // Steps at which the float clock once read a hair past the whole second, so the label ticked a step early.
    [Theory]
    [InlineData(1110, "0:53")]
    [InlineData(1320, "0:46")]
    [InlineData(2700, "0:00")]
    public void ClockLabelTurnsOnTheExactStep(int step, string shown)
    {
        h.Game.StartChapter(0, teaching: false);
        var world = h.Game.World!;
        // With 30 steps a second and a limit of 90 s, step 1110 is 37 s and leaves 0:53, step 1320
        // is 44 s and leaves 0:46, and step 2700 is the limit itself.
        world.Time = step * Match.StepSeconds;
        h.Game.Battle!.UpdateBattleLabels();
        Assert.True(h.ShowsText(shown));
    }

    [Fact]
    public void FirstTeachingBattleWaitsForTheFirstTouch()
    {
        h.Click("相棒に、最初の一手を   →");
        Assert.Equal("battle", h.Game.CurrentScreen);
        const string FirstTouch = "① 下のミント色の島から、白い島へ。\n線でつながった島に兵を送れます。";
        Assert.True(h.ShowsText(FirstTouch));
        // Two seconds of frames must leave the clock at exactly zero, since a teaching battle
        // waits for the player.
        h.Frames(120);
        Assert.Equal(0f, h.Game.World!.Time);
        Assert.True(h.ShowsTimeStopped());
        Assert.True(h.ShowsText(FirstTouch));
        Assert.True(h.HasButton("4秒進む"));
        Assert.True(h.HasButton("覚えたAIに任せる  →"));
    }

    [Fact]
    public void DecisionsComeEveryTwentyStepsAtAnySpeed()
    {
        h.Game.StartChapter(0, teaching: false);
        var world = h.Game.World!;
        // 1× at 60 fps: a step every second frame.
        h.Frames(40);
        Assert.Equal(20, Ticks(world));
        // 40 frames are 2/3 s, or 20 steps, which is just enough for one decision pass.
        Assert.Equal(1, h.Game.Battle!.Session.DecisionPasses);

        h.Click("1×");
        Assert.True(h.HasButton("3×"));
        Assert.False(h.HasButton("1×"));
        // 3× at 60 fps: 1.5 steps a frame.
        var start = Ticks(world);
        h.Frames(40);
        // 40 frames at 1.5 steps make 60, but float rounding may leave the last step in the
        // accumulator, so 59 passes too.
        Assert.InRange(Ticks(world) - start, 59, 60);
        // Integer division follows the real step count: 79 steps in all mean 3 passes and 80 mean
        // 4.
        Assert.Equal(Ticks(world) / 20, h.Game.Battle!.Session.DecisionPasses);
    }

    [Fact]
    public void ALongStallAddsOnlyTheCappedFrame()
    {
        h.Game.StartChapter(0, teaching: false);
        h.Game.Battle!.ToggleSpeed();
        var world = h.Game.World!;
        // Time not yet spent on a step sits in the accumulator, so only the sum shows how much a
        // frame added.
        var before = world.Time + h.Game.Battle!.Session.Accumulator;
        h.Frame(5f);
        // 0.12 s × 3 = 0.36 s of match time, not 15 s.
        Assert.Equal(before + 0.36f, world.Time + h.Game.Battle!.Session.Accumulator, 4);
        // 0.36 s holds 10.8 steps: ten are run and the rest waits in the accumulator.
        Assert.Equal(10, Ticks(world));
    }

    [Fact]
    public void ShareButtonsStartAt55PercentInEveryBattle()
    {
        h.Game.StartChapter(0, teaching: false);
        h.Click("80%");
        Assert.EndsWith("·    80% 出撃", h.ControlLine);
        Assert.Equal(Palette.Cream, h.ButtonColor("80%"));
        Assert.Equal(Palette.Panel, h.ButtonColor("55%"));
        // A new battle must not inherit the 80% chosen in the last one.
        h.Game.StartChapter(0, teaching: false);
        h.Frame();
        Assert.EndsWith("·    55% 出撃", h.ControlLine);
        Assert.Equal(Palette.Cream, h.ButtonColor("55%"));
        Assert.Equal(Palette.Panel, h.ButtonColor("80%"));
    }

    [Fact]
    public void LeavingThroughThePauseMenuRecordsNothing()
    {
        h.Click("AIだけで挑む");
        h.Frames(200);
        // Read once the battle is under way, so whatever starting it wrote is part of the baseline
        // and only leaving is tested.
        var before = h.SavedJson();
        h.Click("Ⅱ");
        Assert.True(h.ShowsPauseMenu());
        h.Frames(30);
        h.Click("ホームへ戻る");
        Assert.Equal("home", h.Game.CurrentScreen);
        Assert.Null(h.Host.MatchBoard());
        Assert.True(h.ShowsText("島から島へなぞって、最初の一手を。")); // home counts no match
        Assert.Equal(before, h.SavedJson());
    }

    [Fact]
    public void PauseMenuResumesWhereItWas()
    {
        h.Game.StartChapter(0, teaching: false);
        h.Frames(10);
        h.Click("Ⅱ");
        // Read while the menu is open; the frames that follow must leave the time exactly equal,
        // not just close.
        var at = h.Game.World!.Time;
        h.Frames(30);
        Assert.Equal(at, h.Game.World.Time);
        h.Click("つづける");
        Assert.False(h.ShowsPauseMenu());
        h.Frames(10);
        Assert.True(h.Game.World.Time > at);
    }

    [Fact]
    public void AWholeChapterBattleFromHomeUpdatesTheSaveOnDisk()
    {
        h.Click("AIだけで挑む");
        Assert.Equal("battle", h.Game.CurrentScreen);
        h.Click("1×");
        Assert.True(h.HasButton("3×"));
        var world = h.Game.World!;
        // At triple speed the 90 s limit is reached after about 1800 frames, so 5000 only keeps a
        // stuck battle from looping for ever.
        for (var i = 0; i < 5000 && h.Game.CurrentScreen == "battle"; i++)
            h.Frame(1f / 60f);
        Assert.True(world.Finished);
        Assert.Equal("result", h.Game.CurrentScreen);
        Assert.True(h.ShowsText("CHALLENGE COMPLETE"));

        // The test does not assume a winner. The match is counted either way, while the win and
        // the unlocked arena depend on the outcome.
        var won = world.Winner == Side.Player;
        var saved = h.SavedRecord();
        Assert.Equal(1, saved.Brain!.Matches);
        Assert.Equal(won ? 1 : 0, saved.Brain.Wins);
        Assert.Equal(won ? 1 : 0, saved.Brain.UnlockedArena);
        Assert.Equal(0, saved.CoopMatches);
        Assert.Equal(0, saved.ExpeditionAttempts);
        // Finds the one result line that gives the number of launches the companion decided
        // itself. The anchors reject partial matches, and Single fails if the line is missing or
        // doubled.
        var decided = h.Host.Texts().Select(t => System.Text.RegularExpressions.Regex.Match(t, @"^([0-9]+) 回、自分で判断して出撃。\nまだ、あなたの教えを待っています。$"))
            .Single(m => m.Success);
        Assert.True(int.Parse(decided.Groups[1].Value, CultureInfo.InvariantCulture) > 0, decided.Value);
    }

    [Fact]
    public void RivalMovesThatFailAreDroppedAndOnlyThePlayerSideCounts()
    {
        h.Game.StartChapter(0, teaching: false);
        var world = h.Game.World!;
        var bad = new List<Move> { new() { From = 1, To = 0, Ratio = 0.5f } }; // no route between the homes
        // The session tries the move and drops it when the match refuses: no fleet, no exception,
        // and no change in the companion's count.
        h.Game.Battle!.Session.Send(Side.Enemy, bad);
        h.Game.Battle!.UpdateBattleLabels();
        Assert.Empty(world.Fleets);
        Assert.True(h.ShowsText("相棒が自分で判断した出撃： 0 回\n海を見ています。"));
        Assert.True(h.ShowsText("ルカの判断： 海を見ています。"));

        var send = new List<Move> { new() { From = 0, To = 2, Ratio = 0.5f } };
        // The same call with a valid route for the player's side raises the count to 1 and changes
        // the decision text.
        h.Game.Battle!.Session.Send(Side.Player, send);
        h.Game.Battle!.UpdateBattleLabels();
        Assert.Single(world.Fleets);
        Assert.True(h.ShowsText("相棒が自分で判断した出撃： 1 回\n島へ兵を送り出す"));
        Assert.True(h.ShowsText("ルカの判断： 島へ兵を送り出す"));
    }

    /// <summary>
    /// Rounds because the clock is a float: a time a hair below a step would lose that step if it
    /// were cut.
    /// </summary>
    private static int Ticks(Match world) => (int)MathF.Round(world.Time / Match.StepSeconds);
}
