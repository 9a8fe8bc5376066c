/*
 * Checks the board drawing of FlowArt mostly by counting triangles and looking at single vertices,
 * so no picture is needed. Sea builds a small match and Board puts it on a 456×348 board; a test
 * then compares the mesh before and after one change, which cancels out everything else drawn. The
 * expected numbers build on two facts: a line is two triangles, and a full ring is 48 lines, so 96
 * triangles. Time-based effects move only through Refresh, and pointer input is sent through a
 * real UiCanvas.
 */
using System.Numerics;
using Solvarin.Core;
using Solvarin.Game;

namespace Solvarin.Game.Tests.Art;

public class FlowArtTests
{
    // A 456×348 full board places X over 400 pixels from 28 and Y over 300 pixels from 24 (flipped).
    private static Match Sea(params (float X, float Y, Side Owner, IslandKind Kind, float Troops)[] islands)
    {
        // The position in the argument list becomes the island's Id, which moves and fleets in the
        // tests use to name it.
        var list = islands.Select((s, i) => new Island
        {
            Id = i,
            X = s.X,
            Y = s.Y,
            Owner = s.Owner,
            Kind = s.Kind,
            Troops = s.Troops,
            Capacity = s.Kind == IslandKind.Home ? 90f : 65f,
            Production = 1f,
        }).ToList();
        // Joins the islands in a chain, 0-1, 1-2 and so on, and marks each link in both
        // directions.
        var edges = new bool[list.Count, list.Count];
        for (var i = 0; i + 1 < list.Count; i++) edges[i, i + 1] = edges[i + 1, i] = true;
        return new Match(1, 0, list, edges);
    }

    private static FlowArt Board(Match world) => new("Living artwork", 0, 0, 456, 348) { World = world };

    [Fact]
    public void PositionsFlipIslandYAndUseTheMarginsOfTheMode()
    {
        var world = Sea((0f, 0f, Side.Player, IslandKind.Home, 10f), (1f, 1f, Side.Enemy, IslandKind.Home, 10f));
        var art = Board(world);
        // X is 28 + 0 × 400 = 28, and Y is 24 + (1 - 0) × 300 = 324, because island Y grows
        // upwards while screen Y grows downwards. The island at (1, 1) therefore lands at the top
        // right, (428, 24).
        Assert.Equal(new Vector2(28f, 324f), art.Position(world.Islands[0]));
        Assert.Equal(new Vector2(428f, 24f), art.Position(world.Islands[1]));
        art.Compact = true;
        // Compact mode has margins of 8, so the bottom left becomes (8, 348 - 8).
        Assert.Equal(new Vector2(8f, 340f), art.Position(world.Islands[0]));
    }

    [Fact]
    public void HitReaches39PixelsAndTheEarlierIslandWinsATie()
    {
        // 0.1 of the width is 40 pixels, so the midpoint tested below is 20 from both islands and
        // within reach of either.
        var world = Sea((0.5f, 0.5f, Side.Player, IslandKind.Home, 10f), (0.6f, 0.5f, Side.Enemy, IslandKind.Home, 10f));
        var art = Board(world);
        var a = art.Position(world.Islands[0]);
        var b = art.Position(world.Islands[1]);
        Assert.Equal(0, art.Hit(a + new Vector2(0f, 38f)));
        Assert.Equal(-1, art.Hit(a + new Vector2(0f, -40f)));
        Assert.Equal(0, art.Hit((a + b) / 2f)); // equally near: the earlier island
        Assert.Equal(1, art.Hit(b + new Vector2(1f, 0f)));
        art.Compact = true;
        var c = art.Position(world.Islands[0]);
        // The reach is shorter in compact mode: 25 pixels already miss, where 38 hit before.
        Assert.Equal(-1, art.Hit(c + new Vector2(0f, 25f)));
        // A board without a match has nothing to hit and answers -1.
        Assert.Equal(-1, new FlowArt("x", 0, 0, 10, 10).Hit(Vector2.Zero));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(33f, 25)]
    [InlineData(65f, 48)]
    [InlineData(200f, 48)]
    public void TroopRingDrawsItsShareOf48Segments(float troops, int segments)
    {
        var mesh = new MeshBuilder();
        // A segment that has only begun is still drawn: 33 / 65 of 48 is 24.4, which gives 25.
        // More troops than capacity are clamped to the full 48.
        FlowArt.Ring(mesh, Vector2.Zero, 30f, Palette.Mint, 2f, Math.Clamp(troops / 65f, 0f, 1f));
        Assert.Equal(segments * 2, mesh.TriangleCount); // each segment is one two-triangle line
    }

    [Fact]
    public void RingStartsAtTheTopAndRunsClockwiseOnScreen()
    {
        var mesh = new MeshBuilder();
        // 0.02 of 48 segments is 0.96, so exactly one is drawn. With a width of 0 its vertices lie
        // on the circle itself, and the top is at -10 because screen Y grows downwards.
        FlowArt.Ring(mesh, Vector2.Zero, 10f, Palette.Mint, 0f, 0.02f);
        var v = mesh.Vertices;
        Assert.Equal(0f, v[0].Position.X, 4);
        Assert.Equal(-10f, v[0].Position.Y, 4);
        Assert.True(v[1].Position.X > 0f); // the first step goes right from the top
    }

    [Fact]
    public void HexagonWithRotationPiOverSixHasVerticesStraightUpAndDown()
    {
        var mesh = new MeshBuilder();
        FlowArt.Poly(mesh, Vector2.Zero, 10f, 10f, 6, Palette.Mint, MathF.PI / 6f);
        // Leaves out vertex 0, the centre around which the six triangles fan, and keeps the
        // corners.
        var rim = mesh.Vertices[1..].ToArray();
        Assert.Contains(rim, v => MathF.Abs(v.Position.X) < 1e-4f && MathF.Abs(v.Position.Y - 10f) < 1e-4f);
        Assert.Contains(rim, v => MathF.Abs(v.Position.X) < 1e-4f && MathF.Abs(v.Position.Y + 10f) < 1e-4f);
        Assert.Equal(6, mesh.TriangleCount);
    }

    [Theory]
    [InlineData(4f, 1)]
    [InlineData(10f, 2)]
    [InlineData(12f, 3)]
    [InlineData(100f, 8)]
    [InlineData(0f, 1)]
    public void FleetDotsCountOnePerFiveTroops(float amount, int dots)
    {
        // Amounts are divided by 5 and rounded up, then kept between 1 and 8: 12 gives 3, 100
        // would give 20 but stops at 8, and 0 still shows one dot.
        Assert.Equal(dots, FlowArt.FleetDots(amount, 5f, 8));
        var world = Sea((0.2f, 0.2f, Side.Player, IslandKind.Normal, 10f), (0.8f, 0.8f, Side.Enemy, IslandKind.Normal, 10f));
        var art = Board(world);
        // Counted before the fleet is added, so that the islands and links drop out of the
        // comparison. For 12 troops the fleet then adds 2 + 3 × 8 = 26 triangles.
        var before = art.BuildMesh().TriangleCount;
        world.Fleets.Add(new Fleet { From = 0, To = 1, Owner = Side.Player, Amount = amount, Progress = 0.5f, Duration = 3f });
        // A trail line (2 triangles) and 8-sided dots.
        Assert.Equal(before + 2 + dots * 8, art.BuildMesh().TriangleCount);
        art.CompanionFleet = _ => true; // companion fleets use 4-sided dots and the companion colour
        Assert.Equal(before + 2 + dots * 4, art.BuildMesh().TriangleCount);
        Assert.Equal(FlowArt.CompanionColor, art.FleetTint(world.Fleets[0]));
    }

    [Fact]
    public void DecisionsDrawTwoRingsForAHoldAndAnArrowWithOneRingForASend()
    {
        var world = Sea((0.2f, 0.2f, Side.Player, IslandKind.Normal, 10f), (0.8f, 0.8f, Side.Neutral, IslandKind.Normal, 10f));
        var art = Board(world);
        var plain = art.BuildMesh().TriangleCount;
        art.Decision = new Move(0, 0, 0.5f, hold: true);
        // Two full rings around the held island make 192 triangles.
        Assert.Equal(plain + 2 * 96, art.BuildMesh().TriangleCount);
        art.Decision = new Move(0, 1, 0.5f);
        // The arrow is three lines, a shaft and two head strokes, so 6 triangles, plus one ring of
        // 96.
        Assert.Equal(plain + 3 * 2 + 96, art.BuildMesh().TriangleCount);
        art.Decision = new Move(7, 1, 0.5f);
        // Island 7 does not exist on this board; such a decision must draw nothing rather than
        // throw.
        Assert.Equal(plain, art.BuildMesh().TriangleCount);
    }

    [Fact]
    public void CompanionOrderArrowHasItsHeadAt70Percent()
    {
        var world = Sea((0f, 0.5f, Side.Player, IslandKind.Normal, 10f), (1f, 0.5f, Side.Neutral, IslandKind.Normal, 10f));
        var art = Board(world);
        var mesh = new MeshBuilder();
        art.DrawCompactOrder(mesh, new Move(0, 1, 0.5f), FlowArt.CompanionColor);
        // The shaft takes vertices 0 to 3, so the head starts at 4. The islands sit at X 28 and
        // 428, which puts 70 percent of the way at 308.
        var head = mesh.Vertices[4].Position; // first vertex of the first head line, offset by half its width
        Assert.InRange(head.X, 28f + 0.7f * 400f - 1f, 28f + 0.7f * 400f + 1f);
        Assert.Equal(0.65f, mesh.Vertices[0].Color.A, 4);
        mesh.Clear();
        // In the compact form a hold is one ring, not two, and a missing order draws nothing.
        art.DrawCompactOrder(mesh, new Move(0, 0, 0f, hold: true), FlowArt.CompanionColor);
        Assert.Equal(96, mesh.TriangleCount);
        mesh.Clear();
        art.DrawCompactOrder(mesh, null, FlowArt.CompanionColor);
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void CapturesFlashForThreeQuartersOfASecondAndAreReportedOnce()
    {
        var world = Sea((0.2f, 0.2f, Side.Player, IslandKind.Normal, 10f), (0.8f, 0.8f, Side.Neutral, IslandKind.Normal, 10f));
        var art = Board(world);
        var captures = new List<Side>();
        art.OnCapture = (side, _) => captures.Add(side);
        // Captures are found by comparing owners with those of the previous refresh, so a first
        // refresh has nothing to compare with and must stay silent.
        art.Refresh(0.1f); // the first refresh only records owners
        Assert.Empty(captures);
        var plain = art.BuildMesh().TriangleCount;
        world.Islands[1].Owner = Side.Player;
        art.Refresh(0.1f);
        // The second refresh sees the same owner again and must not report the capture twice.
        art.Refresh(0.1f);
        Assert.Equal([Side.Player], captures);
        // A new owner alone leaves the triangle count unchanged, so the extra 96 are the single
        // ring of the flash.
        Assert.Equal(plain + 96, art.BuildMesh().TriangleCount);
        // At least 0.8 seconds have now passed since the capture was noticed, more than the 0.75 a
        // flash lasts.
        art.Refresh(0.7f);
        Assert.Equal(plain, art.BuildMesh().TriangleCount);
    }

    [Fact]
    public void ANewMatchOnTheSameBoardDoesNotFlashItsInitialLayout()
    {
        var first = Sea((0.2f, 0.2f, Side.Player, IslandKind.Normal, 10f), (0.8f, 0.8f, Side.Enemy, IslandKind.Normal, 10f));
        var art = Board(first);
        var captures = 0;
        art.OnCapture = (_, _) => captures++;
        art.Refresh(0.1f);

        // The same places with the owners swapped: compared with the first match, both islands
        // would look captured. Replacing the world has to discard the recorded owners.
        var second = Sea((0.2f, 0.2f, Side.Enemy, IslandKind.Normal, 10f), (0.8f, 0.8f, Side.Player, IslandKind.Normal, 10f));
        art.World = second;
        art.Refresh(0.1f);
        Assert.Equal(0, captures);
        Assert.Empty(art.Flashes);

        // A real change after the new owners were recorded must still be reported, which shows
        // that detection was restarted and not switched off.
        second.Islands[0].Owner = Side.Player;
        art.Refresh(0.1f);
        Assert.Equal(1, captures);
    }

    [Fact]
    public void ASecondPointerIsIgnoredWhileOneIsFollowed()
    {
        var ui = new UiCanvas(480, 900);
        var art = FlowUI.Art(ui.Root, 0, 0, 456, 348);
        var log = new List<string>();
        art.Down = _ => log.Add("down");
        art.Up = _ => log.Add("up");
        var input = new FrameInput();
        // Sends each event in a frame of its own; the reset keeps it from being delivered again
        // with the next one.
        void Send(PointerEventKind kind, int id)
        {
            input.Pointer.Add(new PointerEvent(kind, id, PointerButton.Primary, new Vector2(100, 100)));
            ui.Process(input, null);
            input.Reset();
        }
        Send(PointerEventKind.Down, 0);
        Send(PointerEventKind.Down, 1);
        // Neither the press nor the release of pointer 1 reaches the handlers, and the release
        // must not end the press that pointer 0 still holds.
        Send(PointerEventKind.Up, 1);
        Assert.Equal(["down"], log);
        Assert.Equal(0, art.ActivePointer);
        Send(PointerEventKind.Up, 0);
        Assert.Equal(["down", "up"], log);

        Send(PointerEventKind.Down, 0);
        art.Active = false; // disabling forgets the pointer, so its release calls nothing
        art.Active = true;
        Send(PointerEventKind.Up, 0);
        Assert.Equal(["down", "up", "down"], log);
    }

    [Fact]
    public void MascotIsDrawnWithoutAMatchAndBobs()
    {
        var art = new FlowArt("Living artwork", 0, 0, 232, 194) { Mascot = true };
        var first = art.BuildMesh().Vertices[0].Position;
        // World is null here, so the triangles come from the mascot and not from a board.
        Assert.True(art.Mesh.TriangleCount > 100);
        // The bob depends on the time gathered by Refresh; building the mesh again without it
        // would not move the first vertex.
        art.Refresh(0.8f);
        Assert.NotEqual(first, art.BuildMesh().Vertices[0].Position);
    }
}
