/*
 * Drives the battle screen by taps, drags and button clicks through a ScreenHarness and checks
 * what orders do to the match, the save and the texts. In a teaching battle time stands still; an
 * accepted order sends a fleet, saves a lesson and lets four seconds of match time run, while a
 * refused one only shows a toast. Other tests cover battles the AI runs alone, which turn into
 * teaching battles when time is stopped, and co-op battles, where orders go out while time runs.
 * Shared helpers open the teaching battle and check the whole chain after an accepted order.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class BattleInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no battle or save carries
    /// over from one to the next; Dispose ends the harness.
    /// </summary>
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    private const string FirstTouch = "① 下のミント色の島から、白い島へ。\n線でつながった島に兵を送れます。";

    // Chapter 1's sea: the player's home 0 is joined to 2, 3 and 4; 5 and 6 are not its neighbours.
    private void Teaching()
    {
        // Opens on a stopped clock. The tests using this helper rely on that: troops and fleets
        // cannot change until an order or the four-second button lets time run.
        h.Game.StartChapter(0, teaching: true);
        Assert.True(h.ShowsTimeStopped());
    }

    private void AssertLessonSentAndFourSecondsRun(Match world, float troopsBefore)
    {
        Assert.Single(world.Fleets);
        Assert.Equal(0, world.Fleets[0].From);
        Assert.Equal(2, world.Fleets[0].To);
        // 0.55 is the share a battle starts with. The troop count is read before the order, so the
        // check does not depend on what the launch leaves on the island.
        Assert.Equal(troopsBefore * 0.55f, world.Fleets[0].Amount, 3);
        var saved = h.SavedRecord();
        Assert.Equal(1, saved.Brain!.Lessons);
        Assert.True(saved.Introduced);
        var lesson = Assert.Single(saved.Brain.Memories);
        // The same label must be in the companion's memories and in the save's last lesson, so the
        // two records of one lesson cannot drift apart.
        Assert.Equal(lesson.Label, saved.LastLesson);
        Assert.True(h.ShowsText(FlowGame.LessonDecisionText(lesson))); // the lesson's toast
        Assert.True(h.ShowsLessonRunning());

        // Runs frames until the clock stops by itself. The 2000 is only a guard against a hang:
        // four seconds at 60 frames a second need about 240.
        for (var i = 0; i < 2000 && !h.ShowsTimeStopped(); i++)
            h.Frame(1f / 60f);
        Assert.True(h.ShowsTimeStopped());
        // Exactly 4 s of match time: 120 steps, stopped at the first step that reaches it.
        Assert.Equal(120, (int)MathF.Round(world.Time / Match.StepSeconds));
        // One more second of frames must not move the clock, which shows the match has really
        // stopped and is not just between two steps.
        h.Frames(60);
        Assert.Equal(120, (int)MathF.Round(world.Time / Match.StepSeconds));
        // Once the toast is gone the lesson stays on the card; the first-touch hint does not come back.
        h.Host.Advance(7f);
        Assert.True(h.ShowsText(FlowGame.LessonDecisionText(lesson)));
        Assert.False(h.ShowsText(FirstTouch));
    }

    [Fact]
    public void DragFromAnOwnIslandToANeighbourTeachesSendsSavesAndRunsFourSeconds()
    {
        Teaching();
        var world = h.Game.World!;
        var troops = world.Islands[0].Troops;
        h.DragBoard(0, 2);
        AssertLessonSentAndFourSecondsRun(world, troops);
    }

    [Fact]
    public void TapThenTapGivesTheSameOrder()
    {
        Teaching();
        var world = h.Game.World!;
        var troops = world.Islands[0].Troops;
        // The first tap only selects: the ring and the split line appear, but no fleet may leave
        // until a target is tapped.
        h.TapIsland(0);
        Assert.Equal(0, h.RingedIsland);
        Assert.True(h.ControlLineShowsASplit);
        Assert.True(h.ShowsText("時間は停止中。光る道でつながった島へ。"));
        Assert.Empty(world.Fleets);
        h.TapIsland(2);
        AssertLessonSentAndFourSecondsRun(world, troops);
    }

    [Fact]
    public void FourSecondsButtonRunsTheMatchAndClearsTheFirstTouch()
    {
        Teaching();
        Assert.True(h.ShowsText(FirstTouch));
        h.Click("4秒進む");
        Assert.False(h.ShowsText(FirstTouch));
        for (var i = 0; i < 2000 && !h.ShowsTimeStopped(); i++)
            h.Frame(1f / 60f);
        // 120 steps of 1/30 s make the four seconds. Counting rounded steps avoids comparing
        // accumulated floats.
        Assert.Equal(120, (int)MathF.Round(h.Game.World!.Time / Match.StepSeconds));
        Assert.False(h.ShowsText(FirstTouch));
        // Letting time run is not a lesson. The fallback to 0 accepts both a save without lessons
        // and no save at all.
        Assert.Equal(0, h.SavedRecordOrNull()?.Brain?.Lessons ?? 0);
    }

    // Runs that start where the clock's float rounding once made them a step too long.
    [Theory]
    [InlineData(178)]
    [InlineData(371)]
    [InlineData(1919)]
    public void AFourSecondRunFromAnyMomentIsOneHundredTwentySteps(int startStep)
    {
        h.Game.StartChapter(0, teaching: false);
        var world = h.Game.World!;
        // Steps the match directly, without frames, so the run starts from exactly the step under
        // test.
        for (var i = 0; i < startStep; i++)
            world.Step();
        h.Click("時間を止めて、一手教える");
        h.Click("4秒進む");
        for (var i = 0; i < 2000 && !h.ShowsTimeStopped(); i++)
            h.Frame(1f / 60f);
        Assert.True(h.ShowsTimeStopped());
        Assert.Equal(startStep + 120, (int)MathF.Round(world.Time / Match.StepSeconds));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "unconnected", "道でつながった島を選んでね。" },
        { "few", "兵が足りません。「4秒進む」で待てます。" },
        { "cooldown", "この島は出撃直後。「4秒進む」で次の指示へ。" },
        { "lost", "自分の島を選び直そう。" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedOrdersToastAndKeepTheSelection(string fault, string toast)
    {
        Teaching();
        var world = h.Game.World!;
        var target = 2;
        // Each case sets up one reason for refusal before the first tap. "lost" has no case here
        // because it must strike between the two taps.
        switch (fault)
        {
            case "unconnected":
                // Island 6 is not a neighbour of home 0, so only the missing route can cause the
                // refusal.
                target = 6;
                break;
            case "few":
                // Just under the limit of 4 troops; FourTroopsAreEnough checks the accepting side
                // of the same boundary.
                world.Islands[0].Troops = 3.9f;
                break;
            case "cooldown":
                // A real launch from home 0 to another island puts the home on cooldown, so the
                // later order to island 2 is refused although the route exists.
                Assert.True(world.Send(new Move { From = 0, To = 3, Ratio = 0.3f }, Side.Player));
                break;
        }
        // Counted after the setup, because the cooldown case already has one fleet at sea; a
        // refusal must leave this number as it is.
        var fleets = world.Fleets.Count;
        h.TapIsland(0);
        // The island has to be the player's when it is selected and the enemy's when the target is
        // tapped; changing it earlier would stop the selection itself.
        if (fault == "lost")
            world.Islands[0].Owner = Side.Enemy;
        h.TapIsland(target);
        Assert.True(h.ShowsText(toast));
        // A refusal keeps the island selected, so the player can pick another target or wait
        // without starting over.
        Assert.Equal(0, h.RingedIsland);
        Assert.True(h.ControlLineShowsASplit);
        Assert.Equal(fleets, world.Fleets.Count);
        Assert.Equal(0, h.SavedRecordOrNull()?.Brain?.Lessons ?? 0);
        Assert.Null(h.SavedRecordOrNull()?.Brain?.Memories.FirstOrDefault());
    }

    [Fact]
    public void FourTroopsAreEnough()
    {
        Teaching();
        var world = h.Game.World!;
        world.Islands[0].Troops = 4f;
        h.DragBoard(0, 2);
        Assert.Single(world.Fleets);
    }

    [Fact]
    public void TappingWaterClearsAndTappingTheSelectedIslandKeepsIt()
    {
        Teaching();
        h.TapIsland(0);
        // The second tap on the same island must not act as a toggle or as an order from the
        // island to itself.
        h.TapIsland(0);
        Assert.Equal(0, h.RingedIsland);
        Assert.True(h.ControlLineShowsASplit);
        // A point near the board's corner, away from the islands, counts as water and drops the
        // selection.
        h.TapBoard(new System.Numerics.Vector2(4, 4));
        Assert.Equal(-1, h.RingedIsland);
        Assert.False(h.ControlLineShowsASplit);
    }

    [Fact]
    public void AiAloneOnlyExplainsHowToStopTime()
    {
        h.Game.StartChapter(0, teaching: false);
        h.Frames(2);
        // Taken after two frames, so a fleet launched by either AI before the tap is not mistaken
        // for one sent by it.
        var fleets = h.Game.World!.Fleets.Count;
        h.TapIsland(0);
        Assert.True(h.ShowsText("「一手教える」で時間を止められます。"));
        Assert.Equal(-1, h.RingedIsland);
        Assert.False(h.ControlLineShowsASplit);
        Assert.Equal(fleets, h.Game.World.Fleets.Count);
    }

    [Fact]
    public void StoppingTimeInAnAiBattleMakesItATeachingBattleThatNeverCounts()
    {
        h.Game.StartChapter(0, teaching: false);
        h.Frames(30);
        h.Click("時間を止めて、一手教える");
        Assert.True(h.ShowsTimeStopped()); // a teaching battle now, standing still
        Assert.True(h.HasButton("4秒進む"));
        // The speed button belongs to running AI battles and has to go when the battle becomes a
        // teaching one.
        Assert.False(h.HasButton("1×"));
        Assert.True(h.ShowsText("時間を止めました。相棒に一手、見せてあげよう。"));

        h.Click("覚えたAIに任せる  →");
        // Handing the battle back to the AI does not undo the change: the status line still names
        // the teaching mode, and the result below is a practice result.
        Assert.True(h.ShowsText("教えて育てる  /  相棒が指揮中"));
        h.Game.Battle!.PlayToEnd();
        Assert.Equal("result", h.Game.CurrentScreen);
        Assert.True(h.ShowsText("PRACTICE COMPLETE"));
        var saved = h.SavedRecord();
        // Checks matches, wins and the unlocked arena whoever won, so stopping time once cannot be
        // used to progress with the player's help.
        Assert.Equal(0, saved.Brain!.Matches);
        Assert.Equal(0, saved.Brain.Wins);
        Assert.Equal(0, saved.Brain.UnlockedArena);
    }

    [Fact]
    public void HoldLessonWithoutSelectionAsksForAnIsland()
    {
        Teaching();
        h.Click("待つと教える");
        Assert.True(h.ShowsText("まず、待たせたい自分の島をタップしよう。"));
        // Null means that nothing was written: a lesson without an island must not even create a
        // save.
        Assert.Null(h.SavedRecordOrNull());
    }

    [Fact]
    public void HoldLessonIsSavedAndSendsNothing()
    {
        Teaching();
        h.TapIsland(0);
        h.Click("待つと教える");
        var world = h.Game.World!;
        Assert.Empty(world.Fleets);
        Assert.Equal(1, h.SavedRecord().Brain!.Lessons);
        Assert.True(h.SavedRecord().Brain!.Memories[0].Hold);
        Assert.True(h.ShowsLessonRunning());
        for (var i = 0; i < 2000 && !h.ShowsTimeStopped(); i++)
            h.Frame(1f / 60f);
        Assert.Equal(120, (int)MathF.Round(world.Time / Match.StepSeconds)); // the lesson's four seconds
        // Filters by owner because the rival may launch during these four seconds; the player's
        // side must stay still for the whole lesson.
        Assert.DoesNotContain(world.Fleets, f => f.Owner == Side.Player);
    }

    [Fact]
    public void CoopOrdersGoOutWhileTimeRunsAndAreTaughtToo()
    {
        h.Game.StartExpedition(1, teaching: false, teaming: true);
        var world = h.Game.World!;
        // More than enough troops, so the order cannot be refused for lack of them.
        world.Islands[0].Troops = 40f;
        var target = world.Islands.First(i => world.Connected(0, i.Id));
        h.Frames(2);
        // The clock and the fleet count are read just before the drag, to show that time ran on
        // during it and to tell new fleets from old ones.
        var before = world.Time;
        var fleets = world.Fleets.Count;
        h.DragBoard(0, target.Id);
        Assert.True(world.Time > before);
        // Skips the fleets already at sea, then picks by route, since others may launch in the
        // same frames. The result must not be marked as the companion's.
        var mine = world.Fleets.Skip(fleets).Single(f => f.From == 0 && f.To == target.Id);
        Assert.False(h.Game.Battle!.IsCoopCompanionFleet(mine));
        Assert.Equal(-1, h.RingedIsland);
        Assert.False(h.ControlLineShowsASplit);
        Assert.Equal(1, h.SavedRecord().Brain!.Lessons);
        // Still the co-op battle, not a teaching one: its status line, and its own words for an island just sent from.
        Assert.True(h.ShowsText("共闘  /  あなた ＋ " + h.SavedRecord().Brain!.Name));
        // Repeating the order at once meets the cooldown. The refusal says to wait a little, where
        // the teaching battle points to its four-second button.
        h.DragBoard(0, target.Id);
        Assert.True(h.ShowsText("この島は出撃直後。少し待って、次の指示を。"));
    }
}
