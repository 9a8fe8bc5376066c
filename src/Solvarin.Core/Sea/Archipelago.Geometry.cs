namespace Solvarin.Core;

public static partial class Archipelago
{
    // Routes are checked for clearance on a board of this size in pixels.
    private const float BoardWidth = 960f;
    private const float BoardHeight = 1180f;
    private const float ClearanceUnits = 45f;

    public static float Distance(Island a, Island b) => Match.Distance(a, b);

    public static float Squared(Point a, Point b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>Squared distance of an island from the board centre.</summary>
    public static float RadiusSquared(Island a)
    {
        var dx = a.X - 0.5f;
        var dy = a.Y - 0.5f;
        return dx * dx + dy * dy;
    }

    /// <summary>Distance of <paramref name="p"/> from the segment <paramref name="a"/>–<paramref name="b"/>.</summary>
    public static float SegmentDistance(Point a, Point b, Point p)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var length = dx * dx + dy * dy;
        var t = 0f;
        if (!(length < 1e-7f))
        {
            t = Match.Clamp((dx * (p.X - a.X) + dy * (p.Y - a.Y)) / length, 0f, 1f);
        }

        var ex = p.X - a.X - t * dx;
        var ey = p.Y - a.Y - t * dy;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>The z of (b − a) × (p − a): positive when p lies left of a→b.</summary>
    public static float Cross(Point a, Point b, Point p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>True when no island other than the ends lies within 45 board pixels of the route.</summary>
    public static bool Clear(IReadOnlyList<Island> islands, int from, int to)
    {
        var a = Scaled(islands[from]);
        var b = Scaled(islands[to]);
        for (var i = 0; i < islands.Count; i++)
        {
            if (i != from && i != to && SegmentDistance(a, b, Scaled(islands[i])) < ClearanceUnits)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when the terrain permits the route: the centre island never joins a side's island, and routes keep
    /// out of the terrain's open water (zones on the unrotated board).
    /// </summary>
    public static bool Allowed(int terrain, IReadOnlyList<Island> islands, int from, int to, float rotation)
    {
        var n = islands.Count;
        if (n % 2 == 1)
        {
            var centre = n - 1;
            if ((from == centre && islands[to].Owner != Side.Neutral)
                || (to == centre && islands[from].Owner != Side.Neutral))
            {
                return false;
            }
        }

        var cos = (float)Math.Cos(rotation);
        var sin = (float)Math.Sin(rotation);
        var a = Unrotated(islands[from], cos, sin);
        var b = Unrotated(islands[to], cos, sin);
        return terrain switch
        {
            0 => KeepsOut(a, b, 0.5f, 0.5f, 0.142f),
            1 => KeepsOut(a, b, 0.3f, 0.3f, 0.126f) && KeepsOut(a, b, 0.7f, 0.7f, 0.126f),
            3 => KeepsOut(a, b, 0.3f, 0.31f, 0.061f) && KeepsOut(a, b, 0.7f, 0.69f, 0.061f),
            _ => true,
        };
    }

    /// <summary>True when routes a–b and c–d cross properly; routes that share an end never cross.</summary>
    public static bool Crosses(IReadOnlyList<Island> islands, int a, int b, int c, int d)
    {
        if (a == c || a == d || b == c || b == d)
        {
            return false;
        }

        var pa = At(islands[a]);
        var pb = At(islands[b]);
        var pc = At(islands[c]);
        var pd = At(islands[d]);
        return Cross(pa, pb, pc) * Cross(pa, pb, pd) < -1e-8f
            && Cross(pc, pd, pa) * Cross(pc, pd, pb) < -1e-8f;
    }

    /// <summary>Adds the route a–b together with its mirror image, unless either would cross a route.</summary>
    public static bool TryConnect(IReadOnlyList<Island> islands, bool[,] edges, int a, int b)
    {
        var n = islands.Count;
        var c = Mirror(a, n);
        var d = Mirror(b, n);
        if (Crosses(islands, a, b, c, d))
        {
            return false;
        }

        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                if (edges[i, j] && (Crosses(islands, a, b, i, j) || Crosses(islands, c, d, i, j)))
                {
                    return false;
                }
            }
        }

        edges[a, b] = true;
        edges[b, a] = true;
        edges[c, d] = true;
        edges[d, c] = true;
        return true;
    }

    private static bool KeepsOut(Point a, Point b, float x, float y, float radius) =>
        !(SegmentDistance(a, b, new Point(x, y)) < radius);

    private static Point At(Island island) => new(island.X, island.Y);

    private static Point Scaled(Island island) => new(island.X * BoardWidth, island.Y * BoardHeight);

    private static Point Unrotated(Island island, float cos, float sin)
    {
        var x = island.X - 0.5f;
        var y = island.Y - 0.5f;
        return new Point(x * cos + 0.5f + y * sin, 0.5f - x * sin + y * cos);
    }
}
