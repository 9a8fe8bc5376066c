using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The look of expedition seas: wavy depth contours instead of the dot grid, an organic coast under
/// every island, and the archipelago overview of small boards. Everything is drawn in board pixels
/// with the primitives of <see cref="FlowArt"/>.
/// </summary>
public static partial class FlowTerrainArt
{
    public static readonly Color ContourColor = new(0.26f, 0.5f, 0.57f, 0.1f);
    public static readonly Color BasinColor = new(0.035f, 0.105f, 0.16f, 0.3f);
    public static readonly Color ShallowColor = new(0.17f, 0.38f, 0.42f, 0.42f);
    public static readonly Color SandColor = Palette.Hex("BBAE84");
    public static readonly Color LandColor = Palette.Hex("4A7770");

    private const int ContourSegments = 56;
    private const int ShoreVertices = 18;

    /// <summary>
    /// The terrain a level is drawn with. The renderer must never throw, so a number outside the
    /// expedition's range (a hand-made match, a peer's snapshot) is clamped first.
    /// </summary>
    public static int Terrain(int level) => Expedition.CoopTerrainIndex(Math.Clamp(level, 1, Expedition.MaximumLevel));

    /// <summary>Centre of the contour basin: shifted sideways by the terrain.</summary>
    public static Vector2 ContourCentre(int terrain, float width, float height) =>
        new(width * (0.46f + 0.04f * (terrain % 3)), height * 0.49f);

    /// <summary>The basin and four wavy depth lines, drawn first, behind everything.</summary>
    public static void DrawSeaContours(MeshBuilder mesh, int level, float width, float height, bool compact)
    {
        var t = Terrain(level);
        var c = ContourCentre(t, width, height);
        var lineWidth = compact ? 0.65f : 1.2f;
        for (var i = 0; i < 4; i++)
        {
            var rx = width * (0.15f * i + 0.15f);
            var ry = height * (0.14f * i + 0.12f);
            if (i == 0) FlowArt.Poly(mesh, c, rx, ry, 48, BasinColor, 0f);
            var previous = ContourPoint(c, rx, ry, t, 0);
            for (var j = 0; j < ContourSegments; j++)
            {
                var next = ContourPoint(c, rx, ry, t, j + 1);
                FlowArt.Line(mesh, previous, next, lineWidth, ContourColor);
                previous = next;
            }
        }
    }

    private static Vector2 ContourPoint(Vector2 c, float rx, float ry, int terrain, int j)
    {
        var a = 2f * MathF.PI * j / ContourSegments;
        var w = 1f + 0.075f * MathF.Sin(3f * a + terrain);
        return new Vector2(c.X + rx * MathF.Cos(a) * w, c.Y + ry * MathF.Sin(a) * w);
    }

    /// <summary>The coast seed of an island: the two islands of a mirror pair share it, every sea has its own.</summary>
    public static int CoastSeed(int islandId, int matchSeed) => unchecked(islandId / 2 * 193 + matchSeed * 31);

    /// <summary>Shore phase from the low 8 bits of a seed, in steps of 2π/256.</summary>
    public static float ShorePhase(int seed) => (seed & 0xFF) * (2f * MathF.PI / 256f);

    /// <summary>The shallow-water halo, sand and land under an island at board position p.</summary>
    public static void DrawCoast(MeshBuilder mesh, int islandId, int matchSeed, Vector2 p, float radius)
    {
        var seed = CoastSeed(islandId, matchSeed);
        Shore(mesh, new Vector2(p.X, p.Y - 0.18f * radius), 1.24f * radius, seed, ShallowColor, 1f);
        Shore(mesh, p, radius, seed, SandColor, 1f);
        Shore(mesh, new Vector2(p.X, p.Y + 0.035f * radius), radius, seed, LandColor, 0.85f);
    }

    /// <summary>A slightly flattened, lumpy island outline: a fan of the centre and 18 rim vertices.</summary>
    public static void Shore(MeshBuilder mesh, Vector2 centre, float radius, int seed, Color color, float inset)
    {
        var b = ShorePhase(seed);
        var first = mesh.AddVertex(centre, color);
        for (var i = 0; i < ShoreVertices; i++)
        {
            var a = 2f * MathF.PI * i / ShoreVertices;
            var k = 1f + 0.13f * MathF.Sin(b + 3f * a) + 0.08f * MathF.Cos(5f * a - b);
            var r = radius * k * inset;
            mesh.AddVertex(new Vector2(centre.X + MathF.Cos(a) * r, centre.Y + MathF.Sin(a) * 0.83f * r), color);
        }
        for (var i = 0; i < ShoreVertices; i++)
            mesh.AddTriangle(first, first + 1 + i, first + 1 + (i + 1) % ShoreVertices);
    }
}
