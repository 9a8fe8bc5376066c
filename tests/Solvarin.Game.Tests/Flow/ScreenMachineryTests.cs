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
        await Task.Run(() =>
        {
            game.Post(() => ran.Add("first"));
            game.Post(() =>
            {
                thread = Environment.CurrentManagedThreadId;
                ran.Add("second");
                game.Post(() => ran.Add("posted while running"));
            });
        });
        Assert.Empty(ran);

        host.Frame();
        Assert.Equal(["first", "second"], ran);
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
        var troops = world.Islands.Select(i => i.Troops).ToList();
        var view = new BoardView(world);
        var art = view.Build(game.Page!, selected: -1, companionFleet: null);
        for (int i = 0; i < 30; i++)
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
        var before = host.Audio.Played.Count;
        var island = game.World!.Islands.First(i => i.Owner == Side.Neutral);

        island.Owner = Side.Player;
        host.Frames(3);
        Assert.Equal(before + 1, host.Audio.Played.Count);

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
        game.ToggleSpeed();
        first.selected = 2;

        game.StartChapter(0, teaching: false);

        Assert.NotSame(first, game.Battle);
        Assert.Equal((1f, -1, 0f), (game.Battle!.speed, game.Battle.selected, game.World!.Time));
        Assert.True(host.Shows("1×"));
    }
}
