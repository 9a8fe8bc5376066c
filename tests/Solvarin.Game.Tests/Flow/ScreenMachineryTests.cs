/*
 * Covers the machinery beneath the screens: work posted from other threads, a board view that only
 * draws, the battle screen's reaction to captures, and the order in which screens are entered,
 * covered and left. The lifecycle tests use Probe, a screen that appends each callback to a shared
 * list, so a whole sequence can be compared at once. One of them drives a ScreenRouter directly
 * and the other goes through the game and its frames.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Flow;

public class ScreenMachineryTests
{
    [Fact]
    public async Task PostedWorkRunsOnTheMainThreadAtTheNextFrameInOrder()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var ran = new List<string>();
        int? thread = null;
        // Posting from a pool thread shows that Post can be called off the main thread and runs
        // nothing by itself.
        await Task.Run(() =>
        {
            game.Post(() => ran.Add("first"));
            game.Post(() =>
            {
                thread = Environment.CurrentManagedThreadId;
                ran.Add("second");
                // Work posted while the queue is being run waits for the following frame, so an
                // action that posts itself again cannot hold up a frame forever.
                game.Post(() => ran.Add("posted while running"));
            });
        });
        Assert.Empty(ran);

        host.Frame();
        Assert.Equal(["first", "second"], ran);
        // Compared with the thread that just called Frame, which after the await need not be the
        // one the test started on.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        host.Frame();
        Assert.Equal(["first", "second", "posted while running"], ran);
    }

    [Fact]
    public void ABoardViewDrawsAMatchItDoesNotStep()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Clear("preview");
        var world = Expedition.CreateCoopMatch(3);
        // ToList takes a snapshot; a lazy Select would read the live troops later and compare them
        // with themselves.
        var troops = world.Islands.Select(i => i.Troops).ToList();
        var view = new BoardView(world);
        var art = view.Build(game.Page!, selected: -1, companionFleet: null);
        // Half a second of frames with label and art refreshes, enough for any stepping to show in
        // the match's time or troops.
        for (var i = 0; i < 30; i++)
        {
            view.UpdateLabels();
            art.Refresh(1f / 60f);
            host.Frame();
        }

        Assert.Equal(0f, world.Time);
        Assert.Equal(troops, world.Islands.Select(i => i.Troops));
        Assert.Equal(world.Islands.Count, view.IslandNumbers.Count);
        Assert.Equal(((int)MathF.Floor(world.Islands[0].Troops)).ToString(), view.IslandNumbers[0].Value);
        Assert.True(view.Large);
        Assert.True(host.Shows("西側"));
    }

    [Fact]
    public void TheBattleScreenPlaysTheCaptureToneOncePerCapture()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(1, teaching: true); // waits for the first order: nothing moves by itself
        host.Frames(3);
        // A baseline rather than zero, so sounds played while the chapter started do not count.
        var before = host.Audio.Played.Count;
        var island = game.World!.Islands.First(i => i.Owner == Side.Neutral);

        // The owner is set directly, without a fleet arriving, so the screen has to notice the
        // capture from the changed owner. Three frames follow, to show that the tone is not
        // repeated on later ones.
        island.Owner = Side.Player;
        host.Frames(3);
        Assert.Equal(before + 1, host.Audio.Played.Count);

        // Losing the island to the enemy plays nothing.
        island.Owner = Side.Enemy;
        host.Frames(3);
        Assert.Equal(before + 1, host.Audio.Played.Count);
    }

    [Fact]
    public void EveryMatchStartIsAFreshBattle()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(0, teaching: false);
        var first = game.Battle!;
        // Speed and selection are both moved off their defaults, so the 1× and the -1 checked
        // below can only come from a new battle.
        game.Battle!.ToggleSpeed();
        first.Session.Selected = 2;

        game.StartChapter(0, teaching: false);

        Assert.NotSame(first, game.Battle);
        Assert.Equal(0f, game.World!.Time);
        Assert.True(host.Shows("1×"));
        Assert.Equal(-1, host.MatchBoard()!.Selected);
        Assert.NotNull(host.TextStartingWith("あなたの島 ")); // the control line shows no island's split
        Assert.Null(host.TextStartingWith("送り出す "));
    }

    /// <summary>
    /// Records its lifecycle calls in a list shared with the test; the name prefix tells several
    /// probes apart when they write to the same list.
    /// </summary>
    private sealed class Probe(FlowGame game, List<string> calls, string name = "") : Screen(game)
    {
        public override string Id => "probe";

        public override void Enter()
        {
            calls.Add(name + "enter");
            NewPage(Id);
        }

        public override void Frame(FrameInput input) => calls.Add(name + "frame");

        public override void Back() => calls.Add(name + "back");

        public override void Background() => calls.Add(name + "background");

        public override void Suspend() => calls.Add(name + "suspend");

        public override void Resume() => calls.Add(name + "resume");

        public override void Leave() => calls.Add(name + "leave");
    }

    /// <summary>
    /// An overlay leaves before the screen below resumes, and the screen below resumes before it
    /// leaves itself. So "a:" gets a resume for each suspend, even when another overlay or a new
    /// screen follows at once, and a second Uncover adds no call.
    /// </summary>
    [Fact]
    public void ACoveredScreenIsSuspendedUntilTheOverlayGoes()
    {
        var game = new HeadlessHost().Game;
        var calls = new List<string>();
        var router = new ScreenRouter();
        router.Show(new Probe(game, calls, "a:"));
        router.Cover(new Probe(game, calls, "b:"));
        router.Cover(new Probe(game, calls, "c:")); // a second overlay replaces the first
        router.Uncover();
        router.Uncover(); // nothing is covered any more
        router.Cover(new Probe(game, calls, "d:"));
        router.Show(new Probe(game, calls, "e:")); // a new screen ends the overlay and the screen below

        Assert.Equal(
            ["a:enter", "a:suspend", "b:enter", "b:leave", "a:resume", "a:suspend", "c:enter", "c:leave", "a:resume",
             "a:suspend", "d:enter", "d:leave", "a:resume", "a:leave", "e:enter"],
            calls);
    }

    [Fact]
    public void TheRouterRunsAScreensLifecycleInOrder()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        host.Game.Show(new Probe(host.Game, calls));
        host.Frame();
        // Back arrives after that frame's update, which is why the list has a second "frame" ahead
        // of "back".
        host.PressBack();
        host.Minimise();
        host.Game.Home();
        host.Frame();

        // A trip to the background is handled before that frame's screen update.
        Assert.Equal(["enter", "frame", "frame", "back", "background", "frame", "leave"], calls);
        Assert.Equal("home", host.Game.CurrentScreen);
        Assert.True(host.Shows("SOLVARIN"));
    }
}
