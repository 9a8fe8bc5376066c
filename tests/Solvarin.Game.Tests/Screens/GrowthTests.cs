/*
 * Tests the overlay that compares what the companion would decide before and after its teaching on
 * one frozen scene. From home it shows three sample scenes made in the background; from a battle
 * it freezes the current sea or the one just before a lesson; from an expedition result it replays
 * that attempt. The tests step through islands and sides, then close the overlay and check that
 * the page below and its pause state come back. Tests that open it from home must wait for the
 * samples and run one frame before they read the scene.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Screens;

public class GrowthTests
{
    /// <summary>
    /// Fetches the overlay anew at each call and fails with a clear message if it is closed, so
    /// tests can read the current state after every input.
    /// </summary>
    private static GrowthScreen Growth(HeadlessHost host) => host.Game.Growth ?? throw new InvalidOperationException("the overlay is not open");

    // Opens the comparison from home and lets the sample scenes finish playing.
    private static GrowthScreen OpenFromHome(HeadlessHost host)
    {
        Assert.True(host.Click("育ち方を見比べる"));
        Ready(host);
        return Growth(host);
    }

    // Waits for the sample scenes to reach the main-thread queue, then runs the frame that shows them.
    private static void Ready(HeadlessHost host)
    {
        // Two stages: the background work ends first, but its result is only queued for the main
        // thread. Without the frame after it the overlay would still report that it is generating.
        Assert.True(Growth(host).Preparation.Wait(TimeSpan.FromSeconds(60)), "the sample scenes were not made");
        host.Frame();
        Assert.False(Growth(host).Generating);
    }

    // A companion that prefers holding everywhere the untaught one would send.
    private static Companion Hoarder()
    {
        // Setting the weights from index 1 on to -7 makes sending unattractive while index 0 keeps
        // its starting value. One lesson marks the companion as taught.
        var brain = Learner.NewCompanion();
        for (var i = 1; i < brain.Weights.Length; i++)
            brain.Weights[i] = -7f;
        brain.Lessons = 1;
        return brain;
    }

    [Fact]
    public void WithNothingChangedTheFirstSampleAndIslandShowAndBackRestoresHome()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        // Kept from before the overlay opens, to show that closing it brings back this very page
        // and not a rebuilt one.
        var home = game.Page!;
        var growth = OpenFromHome(host);

        Assert.Equal("growth", game.CurrentScreen);
        Assert.False(home.Active);
        Assert.Equal(["4秒の海", "10秒の海", "18秒の海"], growth.Samples.Select(GrowthText.SampleLabel));
        Assert.Equal(Palette.Cream, host.FindButton("4秒の海")!.Color);
        Assert.Equal(Palette.Panel, host.FindButton("10秒の海")!.Color);
        // An untaught companion decides the same before and after, so there is no changed island
        // to jump to and the first own island is chosen.
        Assert.Equal(GrowthScene.PlayerIslands(growth.Scene!)[0], growth.Source);
        Assert.True(host.Shows("この場面では同じ判断"));
        Assert.True(host.Shows("育てる前と、いまの相棒。海と兵の数は同じです。"));
        Assert.True(host.Shows("出発する島  1 / " + GrowthScene.PlayerIslands(growth.Scene!).Count));
        Assert.NotNull(host.FindButton("この場面で一手教える"));

        host.PressBack();
        Assert.Equal("home", game.CurrentScreen);
        Assert.True(home.Active);
        Assert.Same(home, game.Page);
        Assert.Null(game.Growth);
        // Clearing the reference is not enough: the overlay's element must also have left the
        // canvas, or it would still cover the home page.
        Assert.DoesNotContain(game.Canvas.Root.Descendants(), e => e.Name == "Growth comparison");
    }

    [Fact]
    public void AChangedIslandIsFoundAndTheSidesAndIslandsCanBeStepped()
    {
        var host = new HeadlessHost(save: new PlayerSave { Brain = Hoarder() });
        var growth = OpenFromHome(host);
        var scene = growth.Scene!;
        Assert.True(growth.Comparison!.Changed, "the hoarding companion should decide differently somewhere");
        // With a taught companion the overlay opens on an island where the two decisions differ,
        // not simply on the first one.
        Assert.Equal(GrowthScene.ChangedSource(scene, growth.BeforeBrain, growth.AfterBrain), growth.Source);
        Assert.True(host.Shows("この場面で、選ぶ一手が変わりました。"));
        Assert.True(host.Shows(GrowthText.DecisionCaption(growth.Comparison.After)));
        // Colour tells the sides apart: mint for the companion now, gold for the one before
        // teaching.
        Assert.Equal(Palette.Mint, growth.Board!.DecisionColor);

        Assert.True(host.Click("育てる前"));
        Assert.True(Growth(host).ShowingBefore);
        Assert.Equal(Palette.Gold, host.FindButton("育てる前")!.Color);
        Assert.Equal(Palette.Gold, Growth(host).Board!.DecisionColor);
        Assert.True(host.Shows(GrowthText.DecisionCaption(growth.Comparison.Before)));

        // The next-island button and the Right key step the same way, wrapping round.
        var own = GrowthScene.PlayerIslands(scene);
        var start = growth.Source;
        Assert.True(host.Click("次の島"));
        var afterButton = Growth(host).Source;
        Assert.Equal(GrowthScene.ShiftSource(scene, start, 1), afterButton);
        // Left undoes the step made by the button, and Right must then land on the same island the
        // button reached.
        host.Key(EditKey.Left);
        Assert.Equal(start, Growth(host).Source);
        host.Key(EditKey.Right);
        Assert.Equal(afterButton, Growth(host).Source);
        // As many steps as there are own islands make one full round, which ends where it began
        // and so proves the wrap.
        for (var i = 0; i < own.Count; i++)
            host.Key(EditKey.Right);
        Assert.Equal(afterButton, Growth(host).Source);
    }

    [Fact]
    public void TouchingAnEnemyIslandChangesNothingAndAnOwnIslandBecomesTheSource()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(3, teaching: false);
        var world = game.World!;
        // Gives the player islands 0, 2 and 3, so there is an own island to switch to and the
        // enemy's island 1 lies between them in the order.
        world.Islands[2].Owner = Side.Player;
        world.Islands[3].Owner = Side.Player;
        Assert.True(host.Click("判断を見比べる"));
        var growth = Growth(host);
        Assert.Equal(0, growth.Source);
        Assert.True(host.Shows("止めた局面  ·  守りの入り江  /  0.0秒"));

        // Position turns an island into board coordinates, so the tap goes through the same hit
        // test as a real touch.
        host.TapBoard(growth.Board!, growth.Board!.Position(growth.Scene!.Islands[1]));
        Assert.Equal(0, Growth(host).Source);
        host.TapBoard(Growth(host).Board!, Growth(host).Board!.Position(growth.Scene.Islands[3]));
        Assert.Equal(3, Growth(host).Source);
        // Islands are numbered among the player's own: 0, 2 and 3 make island 3 the third of
        // three.
        Assert.True(host.Shows("出発する島  3 / 3"));
    }

    [Fact]
    public void WithoutAPlayerIslandThereIsNothingToCompareOrTeach()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(0, teaching: false);
        // Leaves the player without a source island, so both sides of the comparison have nothing
        // to decide.
        foreach (var island in game.World!.Islands)
            island.Owner = Side.Enemy;
        Assert.True(host.Click("判断を見比べる"));
        Assert.True(host.Shows("出発する島  0 / 0"));
        // Exactly two: one caption for the companion before and one for the companion now.
        Assert.Equal(2, host.Texts().Count(t => t == "今は判断する手がない"));
        Assert.True(host.Shows("出撃できる判断なし"));
        Assert.Null(host.FindButton("この場面で一手教える"));
        host.Click("次の島");
        // -1 means no source. Stepping through an empty list must keep it and not divide by the
        // count or pick an enemy island.
        Assert.Equal(-1, Growth(host).Source);
        Assert.True(host.Click("見比べるのを終える"));
        Assert.Null(game.Growth);
    }

    [Fact]
    public void TheSampleCacheIsKeptForAnArenaAndRemadeForAnother()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var first = OpenFromHome(host).Samples[0];
        host.PressBack();

        Assert.True(host.Click("育ち方を見比べる"));
        // Asks the cache directly for the arena the overlay has just used; a task already
        // completed means the scenes were kept.
        var kept = game.growthSamples.Request(0);
        Assert.True(kept.IsCompleted); // kept: nothing is played again
        Ready(host);
        Assert.Equal(first.Islands.Select(i => i.Troops), Growth(host).Samples[0].Islands.Select(i => i.Troops));
        // Equal troops but another object: the overlay shows copies, so changing a shown scene
        // cannot spoil the cached one.
        Assert.NotSame(first, Growth(host).Samples[0]);
        host.PressBack();

        game.Save.Arena = 4;
        Assert.True(host.Click("育ち方を見比べる"));
        // The cache holds scenes of one arena, so moving to arena 4 starts the work again and the
        // overlay opens without scenes.
        Assert.True(Growth(host).Generating);
        Assert.NotSame(kept, game.growthSamples.Request(4));
        Ready(host);
        Assert.All(Growth(host).Samples, s => Assert.Equal(4, s.Arena));
        Assert.Equal(4, game.growthSamples.Arena);
    }

    [Fact]
    public void TheOverlayOverThePauseMenuGivesBackThePauseOfBeforeTheMenu()
    {
        var h = new ScreenHarness();
        // Disposes the harness at the end of the test, as this class has no Dispose of its own.
        using var _ = h;
        var game = h.Game;
        game.StartChapter(0, teaching: false);
        h.Frames(3);
        Assert.False(game.Paused);
        h.Click("Ⅱ");
        Assert.True(game.Paused);

        // Called directly, because the pause menu is open and covers the battle's own button.
        game.Battle!.OpenGrowth();
        Assert.Equal("growth", game.CurrentScreen);
        Assert.False(h.ShowsPauseMenu()); // the overlay closed the menu
        var time = game.World!.Time;
        h.Frames(30);
        Assert.Equal(time, game.World.Time); // the battle below stands still

        h.Host.PressBack();
        Assert.Equal("battle", game.CurrentScreen);
        // The menu had paused the game, but the overlay must restore the state from before the
        // menu; otherwise the battle would stay stopped with no menu to resume it.
        Assert.False(game.Paused); // running again, as before the menu
        h.Frames(30);
        Assert.True(game.World.Time > time);
    }

    [Fact]
    public void RightAfterALessonTheLessonPairShowsAndClosingRestoresTheBattle()
    {
        var h = new ScreenHarness();
        using var _ = h;
        var game = h.Game;
        game.StartChapter(0, teaching: true);
        // Cloned before the drag, since the lesson changes troops and starts the clock. The
        // overlay has to show this earlier sea.
        var scene = game.World!.Clone();
        // A neutral neighbour of home 0 makes the drag a valid order, which the comparison of a
        // lesson needs.
        var target = scene.Islands.First(i => i.Owner == Side.Neutral && scene.Connected(0, i.Id)).Id;
        h.DragBoard(0, target);
        Assert.NotNull(game.Battle!.Session.LastMemory);

        var pausedBefore = game.Paused;
        Assert.False(pausedBefore); // the lesson's four seconds are running
        h.Click("判断を見比べる");
        var growth = game.Growth!;
        var timeBefore = game.World!.Time;
        Assert.True(h.ShowsText("今回の一手の直前と直後。海と兵の数は同じです。"));
        Assert.True(h.HasButton("今回教える前"));
        Assert.True(h.HasButton("教えた後"));
        Assert.Equal(0, growth.Source);
        // Comparing troop counts shows that the scene is from before the launch, not the sea as it
        // stands when the overlay opens.
        Assert.Equal(scene.Islands.Select(i => i.Troops), growth.Scene!.Islands.Select(i => i.Troops));
        Assert.True(game.Paused);
        h.Frames(30);
        Assert.Equal(timeBefore, game.World.Time);

        h.Host.PressBack();
        Assert.Equal("battle", game.CurrentScreen);
        // The lesson's four seconds were running when the overlay opened, so they must go on after
        // it closes.
        Assert.Equal(pausedBefore, game.Paused);
        Assert.True(game.Page!.Active);
    }

    [Fact]
    public void TeachingFromTheSceneStartsATeachingBattleThere()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(1, teaching: false);
        // A few frames move the clock off zero; otherwise a battle wrongly started from the
        // beginning would have the same time and pass.
        game.Battle!.PlayToEnd(maxFrames: 40);
        Assert.True(host.Click("判断を見比べる"));
        var time = Growth(host).Scene!.Time;
        Assert.True(time > 0f);
        // Read before the click, because the overlay is gone afterwards and the new battle must
        // open with this island selected.
        var source = Growth(host).Source;
        Assert.True(host.Click("この場面で一手教える"));

        var battle = game.Battle!;
        Assert.Equal("battle", game.CurrentScreen);
        Assert.Null(game.Growth);
        Assert.Equal(time, game.World!.Time);
        // The new battle is a practice one commanded by the player, whereas the battle it came
        // from was run by the AI.
        Assert.True(battle.Session.Practice);
        Assert.False(battle.Session.Autonomous);
        Assert.True(game.Paused);
        Assert.Equal(source, battle.Session.Selected);
        Assert.True(host.Shows("同じ場面で、相棒に見せたい一手を。"));
        host.Frames(30);
        Assert.Equal(time, game.World.Time); // time stands still until the player teaches
    }

    [Fact]
    public void TheExpeditionReviewComparesTheAttemptWithNow()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        // Opens an expedition result directly, without playing the battle that would lead there.
        Assert.True(game.Open("sea-result:1"));
        Assert.Equal("result", game.CurrentScreen);
        Assert.True(host.Click("挑戦を振り返る"));
        Assert.Equal("growth", game.CurrentScreen);
        Assert.True(host.Shows("この挑戦の判断と、いま。海と兵の数は同じです。"));
        Assert.NotNull(host.FindButton("挑戦したとき"));
        Assert.NotNull(host.FindButton("いま"));
        Assert.Contains(host.Texts(), t => t.StartsWith("止めた局面  ·  果てなき海 1  /  ", StringComparison.Ordinal));
        host.PressBack();
        // Back returns to the result the review was opened from, not to home.
        Assert.Equal("result", game.CurrentScreen);
    }

    [Fact]
    public void ALargeSceneIsZoomedInAViewportAndTheWheelZooms()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        Assert.True(game.Open("growth-sea:3"));
        var growth = Growth(host);
        Assert.True(GrowthScene.IsLarge(growth.Scene!));
        var viewport = game.Canvas.Root.Descendants().Single(e => e.Name == "Frozen map viewport");
        var board = growth.Board!;
        Assert.Same(viewport, board.Parent);
        // The expected size comes from the same zoom calculation the screen should use, given the
        // source and both decisions.
        var (w, h, _) = GrowthScene.Zoom(growth.Scene!, growth.Source, growth.Comparison!.Before, growth.Comparison.After);
        Assert.Equal((w, h), (board.Width, board.Height));

        // As on the war map: rolling in zooms all the way at the pointer, rolling out shows the whole sea.
        var middle = viewport.ScreenRect().Center;
        host.Scroll(middle, 1f);
        // 960 by 1180 is the board's size at full zoom.
        Assert.Equal((960f, 1180f), (Growth(host).Board!.Width, Growth(host).Board!.Height));
        // The board is now larger than the viewport, so its offset may not be positive: that would
        // leave an empty strip at the left or top.
        Assert.True(Growth(host).Board!.X <= 0f && Growth(host).Board!.Y <= 0f);
        host.Scroll(middle, -1f);
        // Zoomed out, the whole board is 432 by 326.
        Assert.Equal((432f, 326f), (Growth(host).Board!.Width, Growth(host).Board!.Height));
        // Another island brings back the zoom on what matters there.
        host.Key(EditKey.Right);
        // Reads the overlay again after the key, since source and decisions have changed and the
        // expected zoom depends on them.
        var again = Growth(host);
        Assert.Equal(GrowthScene.Zoom(again.Scene!, again.Source, again.Comparison!.Before, again.Comparison.After).Width, again.Board!.Width);
    }
}
