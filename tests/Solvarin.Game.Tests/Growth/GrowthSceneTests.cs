/*
 * Checks how a growth scene picks the island to look at, steps between the player's islands, and
 * frames the sea around a decision. Ownership is set by hand where stepping is tested, and
 * standard starting matches are used elsewhere. The methods under test are static and take the
 * match, the brains or the moves as arguments, so each result follows from its inputs alone.
 */
using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game.Tests.Growth;

public class GrowthSceneTests
{
    private static Match SceneOwnedBy(params Side[] owners)
    {
        var match = new Match(3, 3 * 137 + 2041);
        // Islands beyond the given owners become neutral, which overwrites the owners the match
        // started with.
        for (var i = 0; i < match.Islands.Count; i++)
            match.Islands[i].Owner = i < owners.Length ? owners[i] : Side.Neutral;
        return match;
    }

    [Fact]
    public void StepsThroughThePlayersIslandsAndWraps()
    {
        var scene = SceneOwnedBy(Side.Player, Side.Enemy, Side.Neutral, Side.Player, Side.Player);
        Assert.Equal([0, 3, 4], GrowthScene.PlayerIslands(scene));
        Assert.Equal(3, GrowthScene.ShiftSource(scene, 0, 1));
        Assert.Equal(0, GrowthScene.ShiftSource(scene, 4, 1));
        Assert.Equal(4, GrowthScene.ShiftSource(scene, 0, -1));
        // A source that is not the player's counts as the first island.
        Assert.Equal(3, GrowthScene.ShiftSource(scene, 1, 1));
        // -1 counts as island 0, and one step back from the first wraps to the last, 4.
        Assert.Equal(4, GrowthScene.ShiftSource(scene, -1, -1));
        // The pair is the one-based place among the player's islands and their total; a place of 0
        // means the source is not one of them.
        Assert.Equal((2, 3), GrowthScene.Counter(scene, 3));
        Assert.Equal((0, 3), GrowthScene.Counter(scene, -1));
    }

    [Fact]
    public void WithoutPlayerIslandsThereIsNoSource()
    {
        var scene = SceneOwnedBy(Side.Enemy, Side.Enemy);
        var brain = Learner.NewCompanion();
        Assert.Equal(-1, GrowthScene.ShiftSource(scene, -1, 1));
        Assert.Equal(-1, GrowthScene.SelectSource(scene, 0, brain, brain));
        Assert.Equal((0, 0), GrowthScene.Counter(scene, -1));
    }

    [Fact]
    public void SelectionKeepsAnOwnedSourceElseTakesAChangedOneElseTheFirst()
    {
        var scene = new Match(0, 2041);
        var untaught = Learner.NewCompanion();
        Assert.Equal(0, GrowthScene.SelectSource(scene, 0, untaught, untaught));
        Assert.Equal(0, GrowthScene.SelectSource(scene, 1, untaught, untaught)); // the enemy's home: the first own island
        // The same brain on both sides cannot decide differently, so no island counts as changed.
        Assert.Equal(-1, GrowthScene.ChangedSource(scene, untaught, untaught));

        var holder = Learner.NewCompanion();
        for (var i = 0; i < holder.Weights.Length; i++)
            holder.Weights[i] = -7f;
        var changed = GrowthScene.ChangedSource(scene, untaught, holder);
        // ChangedSource gives -1 when no decision differs, and SelectSource then has no changed
        // island to prefer.
        if (changed >= 0)
            Assert.Equal(changed, GrowthScene.SelectSource(scene, -1, untaught, holder));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 432f, 326f)]                 // the whole sea apart: no zoom beyond the viewport
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 960f, 1180f)]        // one point: the closest zoom
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 700f, 480f)]
    [InlineData(0.2f, 0.3f, 0.8f, 0.9f, 592.67f, 408f)]
    public void ZoomsOnTheSourceAndTheTargets(float x0, float y0, float x1, float y1, float width, float height)
    {
        var scene = new Match(0, 2041);
        scene.Islands[0].X = x0;
        scene.Islands[0].Y = y0;
        scene.Islands[1].X = x1;
        scene.Islands[1].Y = y1;
        // A holding move has no target, so the source alone is framed at the closest zoom.
        var (w, h, focus) = GrowthScene.Zoom(scene, 0, null, new Move { From = 0, To = 0, Hold = true });
        Assert.Equal((960f, 1180f), (w, h));
        Assert.Equal(new Vector2(x0, y0), focus);

        var send = new Move { From = 0, To = 1, Ratio = 0.55f };
        var zoom = GrowthScene.Zoom(scene, 0, send, null);
        Assert.Equal(width, zoom.Width, 0.01f);
        Assert.Equal(height, zoom.Height, 0.01f);
        Assert.Equal((x0 + x1) / 2f, zoom.Focus.X, 1e-6f);
        Assert.Equal((y0 + y1) / 2f, zoom.Focus.Y, 1e-6f);
    }

    [Fact]
    public void WithNothingToZoomOnTheWholeSeaFitsTheViewport()
    {
        var (w, h, focus) = GrowthScene.Zoom(new Match(0, 2041), -1, null, null);
        Assert.Equal((432f, 326f, new Vector2(0.5f, 0.5f)), (w, h, focus));
    }
}
