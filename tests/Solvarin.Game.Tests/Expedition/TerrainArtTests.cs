/*
 * Checks how the sea board is drawn by building meshes and reading back their vertices, colours
 * and triangle counts. Some tests call the FlowTerrainArt drawing methods on an empty MeshBuilder;
 * others build a whole FlowArt over a Match through Board, as the full board or as the compact
 * overview. LineColour and HasRing find lines and rings by their geometry, while the fleet tests
 * compare counts taken before and after the match changes. The expected indices therefore depend
 * on draw order and on the number of vertices each shape adds.
 */
using System.Numerics;
using Solvarin.Core;
using Solvarin.Game;

namespace Solvarin.Game.Tests.EndlessSea;

public class TerrainArtTests
{
    private const float BoardWidth = 432f;
    private const float BoardHeight = 292f;

    private static FlowArt Board(Match world, bool compact) =>
        new("Living artwork", 0, 0, BoardWidth, BoardHeight) { World = world, Compact = compact, TakesPointer = false };

    /// <summary>
    /// Level 999,999 is a multiple of three yet expects 0.46, not the 0.54 of level 3, so the shift
    /// does not simply repeat every three levels.
    /// </summary>
    [Theory]
    [InlineData(1, 0.46f)]
    [InlineData(2, 0.50f)]
    [InlineData(3, 0.54f)]
    [InlineData(4, 0.46f)]
    [InlineData(5, 0.50f)]
    [InlineData(999_999, 0.46f)]
    public void ContourBasinIsShiftedSidewaysByTheTerrain(int level, float fraction)
    {
        foreach (var compact in new[] { false, true })
        {
            // The basin is the very first thing drawn on both the full board and the overview.
            var mesh = Board(Archipelago.Create(level), compact).BuildMesh();
            // Vertex 0 is the centre of the basin fan: at level 1 it lies at x = 432 × 0.46 =
            // 198.72 and y = 292 × 0.49 = 143.08.
            var centre = mesh.Vertices[0];
            Assert.Equal(BoardWidth * fraction, centre.Position.X, 3);
            Assert.Equal(BoardHeight * 0.49f, centre.Position.Y, 3);
            Assert.Equal(FlowTerrainArt.BasinColor, centre.Color);
        }
    }

    [Fact]
    public void TerrainsTurnTheWavesAndCompactLinesAreThinner()
    {
        static Vector2[] Contours(int level, bool compact)
        {
            var mesh = new MeshBuilder();
            FlowTerrainArt.DrawSeaContours(mesh, level, BoardWidth, BoardHeight, compact);
            return mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        }

        var full = Contours(1, compact: false);
        Assert.Equal(49 + 4 * 56 * 4, full.Length); // basin fan and four closed lines of 56 quads
        // Levels 1 and 4 share the 0.46 basin, so the slice skips its 49 vertices and compares
        // only the lines.
        Assert.NotEqual(Contours(1, false)[49..], Contours(4, false)[49..]); // same centre, other waves

        // First quad of the first line: its two sides lie one line width apart.
        Assert.Equal(1.2f, Vector2.Distance(full[49], full[52]), 3);
        Assert.Equal(0.65f, Vector2.Distance(Contours(1, true)[49], Contours(1, true)[52]), 3);
    }

    /// <summary>
    /// Centre and radius are fixed, so two outlines can differ only through the island id and the
    /// match seed.
    /// </summary>
    private static Vector2[] CoastOutline(int islandId, int matchSeed)
    {
        var mesh = new MeshBuilder();
        FlowTerrainArt.DrawCoast(mesh, islandId, matchSeed, new Vector2(100f, 100f), 30f);
        return mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
    }

    [Fact]
    public void MirrorPairsShareACoastAndOtherIslandsDoNot()
    {
        var seed = Archipelago.Create(1).Seed;
        Assert.Equal(3 * 19, CoastOutline(4, seed).Length); // halo, sand and land, each a centre and 18 rim points
        Assert.Equal(CoastOutline(4, seed), CoastOutline(5, seed));
        Assert.NotEqual(CoastOutline(4, seed), CoastOutline(6, seed));
        Assert.NotEqual(CoastOutline(4, seed), CoastOutline(4, Archipelago.Create(6).Seed));
    }

    /// <summary>
    /// The negative seeds matter because the remainder operator keeps the sign: -1 % 256 is -1,
    /// while the low byte of -1 is 255.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(3, 3 + 256 * 7)]
    [InlineData(0, -256)]
    [InlineData(255, -1)]
    public void ShorePhaseUsesOnlyTheLowEightBits(int seed, int same)
    {
        Assert.Equal(FlowTerrainArt.ShorePhase(seed), FlowTerrainArt.ShorePhase(same));
        var a = new MeshBuilder();
        var b = new MeshBuilder();
        FlowTerrainArt.Shore(a, Vector2.Zero, 20f, seed, Palette.Gold, 1f);
        FlowTerrainArt.Shore(b, Vector2.Zero, 20f, same, Palette.Gold, 1f);
        Assert.Equal(a.Vertices.ToArray(), b.Vertices.ToArray());
        // A fan has one triangle for each of its 18 rim points, the closing one included.
        Assert.Equal(18, a.TriangleCount);
    }

    [Fact]
    public void ShoreIsAFlattenedLumpyFan()
    {
        var mesh = new MeshBuilder();
        FlowTerrainArt.Shore(mesh, new Vector2(10f, 10f), 20f, 0, Palette.Gold, 0.85f);
        var v = mesh.Vertices;
        // Rim point 0 lies at angle 0: k = 1 + 0.13 sin 0 + 0.08 cos 0 = 1.08.
        Assert.Equal(10f + 20f * 1.08f * 0.85f, v[1].Position.X, 3);
        Assert.Equal(10f, v[1].Position.Y, 3);
        // The slice leaves out the fan centre. The smallest Y is the top, as Y grows downwards on
        // the board.
        var top = v[1..].ToArray().Min(p => p.Position.Y);
        var right = v[1..].ToArray().Max(p => p.Position.X);
        Assert.True(10f - top < right - 10f); // flatter than wide
        Assert.Equal((0, 18, 1), (mesh.Indices[^3], mesh.Indices[^2], mesh.Indices[^1])); // the last triangle wraps
    }

    /// <summary>Colour of the first line quad drawn from a to b with the given width, if any.</summary>
    private static Color? LineColour(MeshBuilder mesh, Vector2 a, Vector2 b, float width)
    {
        // Half the line width, at right angles to a→b. For a = (0, 0), b = (10, 0) and width 2 it
        // is (0, 1), which puts the first corners at (0, 1) and (10, 1).
        var n = new Vector2(-(b.Y - a.Y), b.X - a.X);
        n = Vector2.Normalize(n) * (width / 2f);
        var v = mesh.Vertices;
        // Advances one vertex at a time, because fans with other vertex counts come between the
        // quads and a line need not start at a multiple of four.
        for (var i = 0; i + 3 < v.Length; i++)
        {
            // The corners are matched in drawing order, so direction and width both count: a line
            // drawn from b to a is not found, and a 5 wide line is not mistaken for a 1.25 wide
            // one on the same route.
            if (Vector2.Distance(v[i].Position, a + n) < 1e-3f && Vector2.Distance(v[i + 1].Position, b + n) < 1e-3f
                && Vector2.Distance(v[i + 2].Position, b - n) < 1e-3f)
            {
                return v[i].Color;
            }
        }
        return null;
    }

    /// <summary>
    /// Visits each pair once with the lower index first, so the test receives the islands in that
    /// order and the result runs the way LineColour expects. It throws when nothing matches, so a
    /// missing route cannot pass as a real pair.
    /// </summary>
    private static (int A, int B) FindRoute(Match world, Func<Island, Island, bool> test)
    {
        for (var a = 0; a < world.Islands.Count; a++)
        {
            for (var b = a + 1; b < world.Islands.Count; b++)
                if (world.Connected(a, b) && test(world.Islands[a], world.Islands[b])) return (a, b);
        }

        throw new InvalidOperationException("No such route.");
    }

    [Fact]
    public void OverviewRoutesAreTwoToneByOwner()
    {
        var world = Archipelago.Create(1);
        var art = Board(world, compact: true);
        var mesh = art.BuildMesh();
        // Either end may be the neutral one, since FindRoute orders by index and not by owner.
        var open = FindRoute(world, (a, b) => a.Owner == Side.Player && b.Owner == Side.Neutral || a.Owner == Side.Neutral && b.Owner == Side.Player);
        var own = FindRoute(world, (a, b) => a.Owner == Side.Player && b.Owner == Side.Player);
        var theirs = FindRoute(world, (a, b) => a.Owner == Side.Enemy && b.Owner == Side.Enemy);

        // Captures the mesh variable itself, so after mesh is assigned again below the same helper
        // searches the new drawing.
        Color? Drawn((int A, int B) r, float width) =>
            LineColour(mesh, art.Position(world.Islands[r.A]), art.Position(world.Islands[r.B]), width);

        Assert.Equal(Palette.Hex("7A9AAB").WithAlpha(0.55f), Drawn(open, 1.25f));
        Assert.Equal(Palette.Hex("7A9AAB").WithAlpha(0.055f), Drawn(open, 5f)); // the soft underlay
        Assert.Equal(Palette.Mint.WithAlpha(0.5f), Drawn(own, 1.25f));
        Assert.Equal(Palette.Coral.WithAlpha(0.5f), Drawn(theirs, 1.25f));

        // Selecting an end widens and brightens its routes.
        art.Selected = own.A;
        mesh = art.BuildMesh();
        Assert.Equal(Palette.Mint.WithAlpha(0.95f), Drawn(own, 2.2f));
        Assert.Equal(Palette.Mint.WithAlpha(0.18f), Drawn(own, 5f));
        // The wider line replaces the normal one; if both were drawn, the 1.25 line would still be
        // found.
        Assert.Null(Drawn(own, 1.25f));
    }

    /// <summary>
    /// A fleet of 0 still shows one dot, and 100 gives only 4 dots on the overview and 8 on the
    /// full board.
    /// </summary>
    [Theory]
    [InlineData(10f, 2, 2)]
    [InlineData(4f, 1, 1)]
    [InlineData(0f, 1, 1)]
    [InlineData(27f, 3, 6)]
    [InlineData(100f, 4, 8)]
    public void FleetDotsOnTheOverviewAndTheFullBoard(float amount, int overviewDots, int fullDots)
    {
        var world = Archipelago.Create(1);
        var to = Enumerable.Range(1, world.Islands.Count - 1).First(i => world.Connected(0, i));
        var overview = Board(world, compact: true);
        var full = Board(world, compact: false);
        // Counts are taken before the fleet exists, so the differences below come from the fleet
        // alone.
        var overviewBefore = overview.BuildMesh().TriangleCount;
        var fullBefore = full.BuildMesh().TriangleCount;

        world.Fleets.Add(new Fleet { From = 0, To = to, Owner = Side.Player, Amount = amount, Progress = 0.5f, Duration = 3f });
        Assert.Equal(overviewBefore + overviewDots * 8, overview.BuildMesh().TriangleCount); // no trail line
        // The extra 2 triangles are the trail line. An amount of 27 adds 2 + 6 × 8 = 50 here and 3
        // × 8 = 24 on the overview.
        Assert.Equal(fullBefore + 2 + fullDots * 8, full.BuildMesh().TriangleCount);

        // Marking the fleet as a companion's halves each dot from 8 triangles to 4, which tells it
        // apart by shape.
        overview.CompanionFleet = _ => true;
        Assert.Equal(overviewBefore + overviewDots * 4, overview.BuildMesh().TriangleCount);
    }

    [Fact]
    public void OverviewDotsTrailBehindTheHeadFourPixelsApart()
    {
        var world = Archipelago.Create(2);
        var to = Enumerable.Range(1, world.Islands.Count - 1).First(i => world.Connected(0, i));
        var art = Board(world, compact: true);
        // The fleet's vertices follow everything already drawn, so the old vertex count is the
        // index of its first vertex.
        var before = art.BuildMesh().VertexCount;
        world.Fleets.Add(new Fleet { From = 0, To = to, Owner = Side.Enemy, Amount = 18f, Progress = 0.5f, Duration = 3f });
        var v = art.BuildMesh().Vertices;
        var f = art.Position(world.Islands[0]);
        var t = art.Position(world.Islands[to]);
        var head = f + (t - f) * 0.5f;
        Assert.Equal(head, v[before].Position);
        // A dot is a centre and 8 rim points, so the next dot's centre comes 9 vertices later. The
        // amount of 18 has to give at least two dots for this.
        Assert.Equal(4f, Vector2.Distance(v[before].Position, v[before + 9].Position), 3);
        Assert.Equal(Palette.Coral, v[before].Color);
    }

    /// <summary>
    /// A ring is 48 quads, hence at least 4 × 48 = 192 matching vertices. The corners lie on both
    /// sides of the nominal radius, which the 1.5 tolerance allows for.
    /// </summary>
    private static bool HasRing(MeshBuilder mesh, Vector2 centre, float radius, Color colour) =>
        mesh.Vertices.ToArray().Count(v => Near(v.Color, colour) && MathF.Abs(Vector2.Distance(v.Position, centre) - radius) < 1.5f) >= 4 * 48;

    /// <summary>
    /// Sums the channel differences instead of testing equality, because fading alphas such as 1 -
    /// 0.25 / 0.75 carry rounding errors.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 1e-3f;

    [Fact]
    public void OverviewMarksTheSelectionItsTargetsTheDragAndCaptures()
    {
        var world = Archipelago.Create(1);
        var art = Board(world, compact: true);
        // Mint rings mark islands the selection can send to, so the target has to satisfy CanSend
        // and not merely be connected.
        var target = Enumerable.Range(1, world.Islands.Count - 1).First(i => world.CanSend(0, i, Side.Player));
        var home = art.Position(world.Islands[0]);
        var near = art.Position(world.Islands[target]);

        art.Selected = 0;
        art.Dragging = true;
        art.Pointer = new Vector2(200f, 100f);
        var mesh = art.BuildMesh();
        Assert.True(HasRing(mesh, home, 12f + 5f, Palette.Cream));
        Assert.True(HasRing(mesh, near, 8f + 4f, Palette.Mint));
        Assert.True(HasRing(mesh, art.Pointer, 9f, Palette.Mint));
        Assert.Equal(Palette.Mint, LineColour(mesh, home, art.Pointer, 2.3f));

        art.TacticalOverview = true; // larger ordinary islands on the war map's overview
        Assert.True(HasRing(art.BuildMesh(), near, 9.5f + 4f, Palette.Mint));

        art.Selected = -1;
        art.Refresh(0.1f);
        // The owner changes between two Refresh calls because it is Refresh that detects a
        // capture. The flash ages only from the following call, so it is 0.25 s old below, not
        // 0.35 s.
        world.Islands[target].Owner = Side.Enemy;
        art.Refresh(0.1f); // the change is noticed here
        art.Refresh(0.25f);
        // A quarter second after the change: radius s + 5 + 15 × 0.25 in Coral at alpha 2/3.
        Assert.True(HasRing(art.BuildMesh(), near, 9.5f + 5f + 3.75f, Palette.Coral.WithAlpha(1f - 0.25f / 0.75f)));
        var flashing = art.Mesh.TriangleCount;
        // Brings the age to 0.25 + 0.6 = 0.85 s, past the 0.75 s life; the 96 triangles that
        // vanish are the ring's 48 quads.
        art.Refresh(0.6f);
        Assert.Equal(flashing - 96, art.BuildMesh().TriangleCount); // gone after 0.75 s
    }

    [Fact]
    public void OnlyExpeditionSeasOfMoreThanThirteenIslandsGetTerrain()
    {
        var arena = new Match(0, 2041);
        Assert.NotEqual(FlowTerrainArt.BasinColor, Board(arena, compact: false).BuildMesh().Vertices[0].Color);
        Assert.NotEqual(FlowTerrainArt.BasinColor, Board(arena, compact: true).BuildMesh().Vertices[0].Color);

        var sea = Archipelago.Create(3);
        // The islands stay as generated and only the level is cleared, so the level alone is
        // enough to turn the terrain off.
        sea.ExpeditionLevel = 0;
        Assert.NotEqual(FlowTerrainArt.BasinColor, Board(sea, compact: false).BuildMesh().Vertices[0].Color);
    }

    [Fact]
    public void FullBoardIslandsStandOnCoastsSizedToTheIsland()
    {
        var world = Archipelago.Create(1);
        var art = Board(world, compact: false);
        var mesh = art.BuildMesh();
        var home = art.Position(world.Islands[0]);
        // The sand blob of the home island is centred on it, with the home radius 29 × 1.34.
        var sand = mesh.Vertices.ToArray().Select((v, i) => (v, i))
            .First(x => x.v.Color == FlowTerrainArt.SandColor && Vector2.Distance(x.v.Position, home) < 1e-3f).i;
        // This island's phase comes from its coast seed, so the rim formula is evaluated at angle
        // 0 with that phase. The vertex after the fan centre is that rim point, at a base radius
        // of 29 × 1.34 = 38.86.
        var b = FlowTerrainArt.ShorePhase(FlowTerrainArt.CoastSeed(0, world.Seed));
        var k0 = 1f + 0.13f * MathF.Sin(b) + 0.08f * MathF.Cos(-b);
        Assert.Equal(home.X + 29f * 1.34f * k0, mesh.Vertices[sand + 1].Position.X, 2);
    }

    [Fact]
    public void ANumberOutsideTheExpeditionNeverBreaksTheDrawing()
    {
        var world = Archipelago.Create(1);
        // Set after generation, so the islands are still those of level 1 and only the drawing
        // code meets the huge number.
        world.ExpeditionLevel = 2_000_000;
        Assert.True(Board(world, compact: false).BuildMesh().TriangleCount > 0);
        Assert.True(Board(world, compact: true).BuildMesh().TriangleCount > 0);
    }
}
