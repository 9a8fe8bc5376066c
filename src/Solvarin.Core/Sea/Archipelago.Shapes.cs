namespace Solvarin.Core;

public static partial class Archipelago
{
    /// <summary>The points of a terrain before rotation, in mirror pairs (and the centre last when the count is odd).</summary>
    public static List<Point> Place(int terrain)
    {
        var points = new List<Point>(26);
        switch (terrain)
        {
            case 0:
                Ring(points, 0.5f, 0.5f, 0.43f, 20, centred: true);
                Ring(points, 0.5f, 0.5f, 0.205f, 6, centred: true);
                break;
            case 1:
                Ring(points, 0.3f, 0.3f, 0.225f, 12, centred: false);
                break;
            case 2:
                Ring(points, 0.25f, 0.25f, 0.14f, 6, centred: false);
                Ring(points, 0.75f, 0.25f, 0.14f, 6, centred: false);
                Pair(points, 0.435f, 0.5f);
                break;
            case 3:
                Pair(points, 0.25f, 0.07f);
                Pair(points, 0.12f, 0.2f);
                Pair(points, 0.32f, 0.22f);
                Pair(points, 0.49f, 0.13f);
                Pair(points, 0.68f, 0.09f);
                Pair(points, 0.84f, 0.21f);
                Pair(points, 0.7f, 0.35f);
                Pair(points, 0.5f, 0.34f);
                Pair(points, 0.3f, 0.42f);
                Pair(points, 0.12f, 0.42f);
                Pair(points, 0.9f, 0.44f);
                points.Add(new Point(0.5f, 0.5f));
                break;
            case 4:
                Ring(points, 0.5f, 0.5f, 0.43f, 12, centred: true);
                Ring(points, 0.5f, 0.5f, 0.25f, 12, centred: true);
                points.Add(new Point(0.5f, 0.5f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(terrain), terrain, "The terrain must be 0 to 4.");
        }

        return points;
    }

    /// <summary>Appends a point and its reflection through the board centre.</summary>
    public static void Pair(List<Point> points, float x, float y)
    {
        points.Add(new Point(x, y));
        points.Add(new Point(1f - x, 1f - y));
    }

    /// <summary>
    /// A ring of <paramref name="count"/> points round (x, y), starting at the bottom. Centred rings need only their
    /// first half, since the mirrors complete them; other rings get a mirror ring round the reflected centre.
    /// </summary>
    public static void Ring(List<Point> points, float x, float y, float radius, int count, bool centred)
    {
        var last = centred ? count / 2 - 1 : count - 1;
        for (var i = 0; i <= last; i++)
        {
            var angle = i * 2.0 * Math.PI / count - Math.PI / 2.0;
            var cos = (float)Math.Cos(angle);
            var sin = (float)Math.Sin(angle);
            Pair(points, cos * radius + x, sin * radius + y);
        }
    }
}
