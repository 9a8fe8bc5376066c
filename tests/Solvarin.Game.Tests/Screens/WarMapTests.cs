/*
 * Checks how the battle map shows a sea and answers taps, drags, lane buttons and the wheel. Sea
 * builds an artificial match, Start hands it to the game, and the harness then operates the board
 * and reads back its position, focus, ringed island and fleets. The match stays shared with the
 * running battle, so tests change islands and fleets after Start and expect the view to follow.
 * Sea points run from 0 to 1 on both axes, while the zoomed art is 960 by 1180 behind a viewport
 * of 432 by 346.
 */
using System.Numerics;
using Solvarin.Core;
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class WarMapTests : IDisposable
{
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    // A sea of n islands on a line of routes: the two homes, then islands spread west to east.
    private static Match Sea(int n)
    {
        var islands = new List<Island>();
        for (var i = 0; i < n; i++)
        {
            // Homes stand in the middle. The others run from 0 to 1: with 14 islands, island 2 is
            // at 0, island 3 at 1/11 and island 13 at 1. Max avoids a division by zero for three
            // islands.
            var x = i < 2 ? 0.5f : (i - 2) / (float)Math.Max(1, n - 3);
            // The remainder steps through five heights from 0.3 to 0.7, between the two homes:
            // island 5 gets 0.3, island 6 gets 0.5 and island 7 gets 0.7.
            var y = i == 0 ? 0.09f : i == 1 ? 0.91f : 0.3f + 0.4f * ((i * 7) % 5) / 4f;
            islands.Add(new Island
            {
                Id = i,
                X = x,
                Y = y,
                Owner = i == 0 ? Side.Player : i == 1 ? Side.Enemy : Side.Neutral,
                Kind = i < 2 ? IslandKind.Home : IslandKind.Normal,
                Troops = 10,
                Capacity = 65,
                Production = 1.25f,
            });
        }
        var edges = new bool[n, n];
        // Joins each id to the next one in both directions, nothing else. Tests rely on this: 5
        // and 6 are joined, 2 and 6 are not, and home 0 leads only to home 1.
        for (var i = 0; i + 1 < n; i++)
            edges[i, i + 1] = edges[i + 1, i] = true;
        return new Match(7, 1, islands, edges);
    }

    private void Start(Match sea) => h.Game.StartConfiguredMatch(sea, Learner.ExpeditionRival(1), teaching: true);

    [Fact]
    public void ThirteenIslandsGetAPlainBoardAndFourteenTheWarMap()
    {
        Start(Sea(13));
        Assert.False(h.Game.Battle!.View.Large);
        Assert.False(h.HasButton("西側"));
        Assert.Equal((432f, 390f), (h.Board.Width, h.Board.Height));

        // The second start replaces the first battle in the same game, so the lane buttons and the
        // lower board must appear without a new harness.
        Start(Sea(14));
        Assert.True(h.Game.Battle!.View.Large);
        foreach (var lane in new[] { "西側", "中央", "東側", "拡大へ" })
            Assert.True(h.HasButton(lane));
        Assert.True(h.MapShowsTheWholeSea);
        Assert.True(h.Board.Compact);
        Assert.Equal((432f, 346f), (h.Board.Width, h.Board.Height));
        Assert.Equal(14, h.IslandNumbers().Count);
        Assert.Equal(32f, h.IslandNumbers()[0].Width);
    }

    [Fact]
    public void TapOnWaterInTheOverviewZoomsThere()
    {
        Start(Sea(14));
        // Board point (8 + 416·0.25, 8 + 330·0.5) is sea point (0.25, 0.5).
        h.TapBoard(new Vector2(8 + 104, 8 + 165));
        Assert.False(h.MapShowsTheWholeSea);
        Assert.Equal(0.25f, h.MapCentre().X, 3);
        Assert.Equal(0.5f, h.MapCentre().Y, 3);
        Assert.True(h.HasButton("全体図"));
        var art = h.Board;
        Assert.Equal((960f, 1180f), (art.Width, art.Height));
        Assert.Equal(46f, h.IslandNumbers()[0].Width);
        // The focus sits in the middle of the 432×346 viewport.
        Assert.Equal(216f, art.X + 0.25f * (960 - 56) + 28, 2);
        Assert.Equal(173f, art.Y + 0.5f * (1180 - 48) + 24, 2);
        // A tap that zooms must not select an island or open the split on the way.
        Assert.Equal(-1, h.RingedIsland);
        Assert.False(h.ControlLineShowsASplit);
    }

    [Fact]
    public void TapOnAnIslandInTheOverviewSelectsIt()
    {
        Start(Sea(14));
        h.TapIsland(0);
        // An island under the finger takes precedence over zooming, so the overview stays.
        Assert.True(h.MapShowsTheWholeSea);
        Assert.Equal(0, h.RingedIsland);
        Assert.True(h.ControlLineShowsASplit);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    public void InAFrozenSceneADragFromAnotherOwnIslandSends(int islands)
    {
        var sea = Sea(islands);
        // Island 5 is owned but not joined to the source 0, so an order from 5 to 6 can only come
        // from where the drag began.
        sea.Islands[5].Owner = Side.Player;
        h.Game.BeginGrowthTeaching(sea, 0);
        Assert.Equal(0, h.RingedIsland); // the scene's source, which is not joined to 5
        h.DragBoard(5, 6);
        var fleet = Assert.Single(h.Game.World!.Fleets);
        Assert.Equal((5, 6), (fleet.From, fleet.To));
        // This text would show if the drag were taken as an order from the selected island 0.
        Assert.False(h.ShowsText("道でつながった島を選んでね。"));
        // The order given in the frozen scene counts as a lesson and has already reached the
        // stored record.
        Assert.Equal(1, h.SavedRecord().Brain!.Lessons);
    }

    [Fact]
    public void AnotherOwnIslandBecomesTheSourceAndATapOnAJoinedOneStillOrders()
    {
        var sea = Sea(13);
        // These three give both cases: 2 and 3 are joined neighbours, while 6 touches neither of
        // them.
        foreach (var id in new[] { 2, 3, 6 })
            sea.Islands[id].Owner = Side.Player;
        Start(sea);
        var world = h.Game.World!;
        h.TapIsland(2);
        h.TapIsland(6); // own, not joined to 2: the new source
        Assert.Equal(6, h.RingedIsland);
        // Switching the source must not send anything.
        Assert.Empty(world.Fleets);
        h.TapIsland(7);
        Assert.Equal((6, 7), (world.Fleets[0].From, world.Fleets[0].To));

        // Island 3 is not joined to 6, so this tap changes the source again instead of giving an
        // order.
        h.TapIsland(3);
        Assert.Equal(3, h.RingedIsland);
        h.TapIsland(2); // own and joined to 3: tap-to-tap reinforces as before
        Assert.Equal(2, world.Fleets.Count);
        Assert.Equal((3, 2), (world.Fleets[1].From, world.Fleets[1].To));
    }

    [Fact]
    public void WaterInTheOverviewClearsASelectionBeforeItZooms()
    {
        Start(Sea(14));
        var water = new Vector2(8 + 104, 8 + 165);
        h.TapIsland(0);
        Assert.Equal(0, h.RingedIsland);
        // The first tap on water is used up by clearing the selection; the second one, at the same
        // point, zooms.
        h.TapBoard(water);
        Assert.Equal(-1, h.RingedIsland);
        Assert.False(h.ControlLineShowsASplit);
        Assert.True(h.MapShowsTheWholeSea);
        h.TapBoard(water);
        Assert.False(h.MapShowsTheWholeSea);
    }

    [Fact]
    public void AZoomThatLeavesTheSelectionOffScreenClearsIt()
    {
        Start(Sea(14));
        h.TapIsland(0);
        h.Click("中央"); // zooms onto the home itself
        Assert.Equal(0, h.RingedIsland);
        Assert.True(h.ControlLineShowsASplit);

        // Back to the overview, so that the second zoom starts from the same state with the home
        // selected.
        h.Click("全体図");
        h.TapIsland(0);
        h.Click("東側");
        Assert.False(h.MapShows(h.Game.World!.Islands[0]));
        Assert.Equal(-1, h.RingedIsland);
        Assert.False(h.ControlLineShowsASplit);
    }

    [Fact]
    public void PanningStopsAtTheBoardsEdges()
    {
        Start(Sea(14));
        h.Game.Battle!.View.SetFocus(new Vector2(0.5f, 0.5f));
        var art = h.Board;
        // With the focus in the middle the art sits at (−264, −417), so this board point shows at
        // (216, 143) in the viewport. It has to be water, as a drag from an island could give an
        // order.
        var water = new Vector2(480, 560);
        Assert.Equal(-1, art.Hit(water));
        h.DragBoardPoints(water, water + new Vector2(5000, 5000));
        Assert.Equal((0f, 0f), (art.X, art.Y));
        Assert.InRange(h.MapCentre().X, -0.001f, 0.5f);
        h.Frames(1);

        // The art now starts at (0, 0), so a new point is needed that lies inside the 432 by 346
        // viewport.
        water = new Vector2(200, 200);
        Assert.Equal(-1, art.Hit(water));
        h.DragBoardPoints(water, water - new Vector2(5000, 5000));
        Assert.Equal(432f - 960f, art.X, 3);
        Assert.Equal(346f - 1180f, art.Y, 3);
        // The focus must follow the stopped art, not the distance dragged: (216 + 528 − 28) / 904
        // is about 0.792.
        Assert.Equal((216f - art.X - 28f) / (960f - 56f), h.MapCentre().X, 3);
        Assert.Equal("battle", h.Game.CurrentScreen);
        Assert.Empty(h.Game.World!.Fleets);

        // A rebuild keeps the panned focus, and the viewport still stays inside the board.
        h.Game.Battle!.BuildBattle();
        Assert.NotSame(art, h.Board);
        Assert.Equal(432f - 960f, h.Board.X, 3);
        Assert.Equal(346f - 1180f, h.Board.Y, 3);
    }

    [Fact]
    public void LaneButtonPrefersAnAttackedIslandOverAForwardOne()
    {
        var sea = Sea(14);
        // Two player islands in the west: 2 (x 0) is further forward, 3 (x 1/11) is under attack.
        sea.Islands[2].Owner = Side.Player;
        sea.Islands[2].Y = 0.8f;
        sea.Islands[3].Owner = Side.Player;
        sea.Islands[3].Y = 0.4f;
        Start(sea);
        h.Click("西側");
        // The map's west edge stops the camera, so only the height says where it looks.
        Assert.Equal(Math.Clamp(0.8f + 0.035f, 0.14f, 0.86f), h.MapCentre().Y, 3);
        // The viewport covers 346 / 1132, about 0.31 of the sea's height. The islands are 0.4
        // apart, so the two can never show together.
        Assert.True(h.MapShows(sea.Islands[2]));
        Assert.False(h.MapShows(sea.Islands[3]));

        // The fleet is put straight into the match, with no order or route behind it. It heads for
        // island 3, which adds the mark to the lane's label and changes which island the button
        // picks.
        sea.Fleets.Add(new Fleet { From = 1, To = 3, Owner = Side.Enemy, Amount = 5, Duration = 10 });
        h.Click("全体図");
        h.Click("西側 !");
        Assert.Equal(0.435f, h.MapCentre().Y, 3);
        Assert.True(h.MapShows(sea.Islands[3]));
        Assert.False(h.MapShows(sea.Islands[2]));
    }

    [Fact]
    public void LaneWithoutPlayerIslandsZoomsToTheIslandNearestTheMiddle()
    {
        var sea = Sea(14);
        Start(sea);
        h.Click("東側");
        var east = sea.Islands.Where(i => BoardView.Region(i) == 2).ToList();
        // At equal distance the sort keeps list order, so the island with the lower id is
        // expected.
        var expected = east.OrderBy(i => MathF.Abs(i.Y - 0.5f)).First();
        Assert.Equal(Math.Clamp(expected.Y + 0.035f, 0.14f, 0.86f), h.MapCentre().Y, 3);
        Assert.True(h.MapShows(expected));
        Assert.All(east.Where(i => MathF.Abs(i.Y - expected.Y) > 0.35f), i => Assert.False(h.MapShows(i)));
    }

    [Fact]
    public void LaneLabelsWarnOfEnemyFleetsHeadingForPlayerIslands()
    {
        var sea = Sea(14);
        Start(sea);
        // Ids above 1 leave out the homes, which also stand at x 0.5.
        var centre = sea.Islands.First(i => i.Id > 1 && BoardView.Region(i) == 1);
        centre.Owner = Side.Player;
        var fleet = new Fleet { From = 1, To = centre.Id, Owner = Side.Enemy, Amount = 5, Duration = 10 };
        sea.Fleets.Add(fleet);
        h.Frames(1);
        var label = h.ButtonLabel("中央 !");
        Assert.Equal(Palette.Coral, label.Color);
        sea.Fleets.Remove(fleet);
        h.Frames(1);
        // It must be the same label object: the text and colour change in place as the fleet comes
        // and goes.
        Assert.Same(label, h.ButtonLabel("中央"));
        Assert.Equal(Palette.Cream, label.Color);
    }

    [Fact]
    public void WhileADialogIsOpenMapPressesDoNothing()
    {
        Start(Sea(14));
        h.Click("Ⅱ");
        // The press is reported as handled even though it changes nothing, and the drag after it
        // likewise.
        Assert.True(h.Game.Battle!.View.MapPointerDown(new Vector2(100, 100)));
        Assert.True(h.MapShowsTheWholeSea);
        Assert.True(h.Game.Battle!.View.MapPointerDrag(new Vector2(150, 150)));
        Assert.True(h.MapShowsTheWholeSea);
    }

    [Fact]
    public void ZoomedLabelsSitOnTheirIslands()
    {
        Start(Sea(14));
        h.Click("拡大へ");
        var art = h.Board;
        var numbers = h.IslandNumbers();
        Assert.Equal(h.Game.World!.Islands.Count, numbers.Count);
        foreach (var island in h.Game.World!.Islands)
        {
            // Indexing by id works because Sea gives each island its list position as id.
            var label = numbers[island.Id];
            // Troops are cut to whole numbers, not rounded, and written without regard to the
            // machine's culture.
            Assert.Equal(((int)island.Troops).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
            var centre = new Vector2(label.X + label.Width / 2, label.Y + label.Height / 2);
            Assert.Equal(art.Position(island), centre);
            // As children of the board the labels move along when it is panned.
            Assert.Same(art, label.Parent);
        }
    }

    [Fact]
    public void TheWheelOverTheMapZoomsInAtThePointerAndBackOut()
    {
        Start(Sea(14));
        var art = h.Board;
        // Scroll takes screen points, so the board point for sea (0.25, 0.5) is converted while
        // the overview is still showing.
        var over = art.LocalToScreen(new Vector2(8 + 104, 8 + 165));
        h.Host.Scroll(h.Host.PagePoint(240, 120), 1f); // over the lesson card: nothing
        Assert.True(h.MapShowsTheWholeSea);
        h.Host.Scroll(over, 1f);
        Assert.False(h.MapShowsTheWholeSea);
        Assert.Equal(0.25f, h.MapCentre().X, 3);
        Assert.Equal(0.5f, h.MapCentre().Y, 3);
        h.Host.Scroll(over, 1f); // already zoomed
        Assert.Equal(0.25f, h.MapCentre().X, 3);
        h.Host.Scroll(over, -1f);
        Assert.True(h.MapShowsTheWholeSea);
        Assert.True(h.HasButton("拡大へ"));
    }
}
