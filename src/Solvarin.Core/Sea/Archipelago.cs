/*
 * Turns a level number into a ready Match: the level gives a seed and a terrain, the terrain gives
 * points, the points become islands with owners, garrisons and blooms, and ranked candidate routes
 * then become edges. The stages share one numbering rule: islands 2k and 2k+1 are reflections of
 * each other, 0 and 1 are the homes, and an odd count leaves the centre last. They also share one
 * SeedRandom, passed by ref, so adding, dropping or moving a draw changes what later stages
 * produce for a level.
 */
using System.Collections.Immutable;

namespace Solvarin.Core;

/// <summary>
/// The seas of the expedition: seeded, point-symmetric archipelagos on five terrains whose routes never cross.
/// Every number is drawn from one generator in a fixed order, so a level always gives the same sea.
/// </summary>
public static partial class Archipelago
{
    /// <summary>
    /// The index is the terrain number and the length sets the cycle: Expedition takes (level - 1)
    /// modulo this length, so level 7 gets terrain 1. Place, Hints and Expedition's island counts
    /// follow the same index.
    /// </summary>
    public static readonly ImmutableArray<string> Names =
    [
        "環礁の包囲路",
        "双環の海峡",
        "四礁の群島",
        "蛇行する水庭",
        "枝分かれの珊瑚",
    ];

    public static readonly ImmutableArray<string> Hints =
    [
        "環を回って側面へ。内側の近道は守備が厚い。外周の資源を相棒に任せる？",
        "二つの環を結ぶ海峡。援軍を集めて渡るか、別の渡り口から回り込むか。",
        "離れた四つの島群。資源を分け合って広げるか、一つの群島へ戦力を集めるか。",
        "曲がる航路と横道。中央の守備を崩す間に、外側から背後へ回り込もう。",
        "中央から枝分かれする海。重守備の中心を押さえるか、外の枝で資源を育てるか。",
    ];

    /// <summary>The id of the point reflection of island <paramref name="id"/>; the centre of an odd count is its own mirror.</summary>
    public static int Mirror(int id, int count) => count % 2 == 1 && id == count - 1 ? id : id ^ 1;

    /// <summary>Makes the sea of expedition number <paramref name="level"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The level lies outside 1..1,000,000.</exception>
    /// <exception cref="InvalidOperationException">The routes cannot connect the sea.</exception>
    public static Match Create(int level)
    {
        var seed = Expedition.SeedFor(level);
        var terrain = Expedition.CoopTerrainIndex(level);
        var random = new SeedRandom(seed ^ 0x53484F52);

        var points = Place(terrain);
        var n = points.Count;

        var rotation = (random.NextFloat() - 0.5f) * 0.06f;
        Rotate(points, rotation);
        // Must run before StartingPairs, which measures only the even member of a pair, and before
        // MakeIslands, which gives the even member to the player.
        OrientPairs(points);
        var starting = StartingPairs(points);

        var islands = MakeIslands(points, starting);
        // Garrisons go first because PlaceResources overwrites the troops of the islands it turns
        // into blooms; the other way round, blooms would lose their own garrisons.
        SetNeutralGarrisons(islands, ref random);
        PlaceResources(islands, ref random);

        var routes = CandidateRoutes(terrain, islands, rotation, ref random);
        var edges = new bool[n, n];
        // Lowest priority first, and a route is tried only while its ends are still unconnected,
        // much as in Kruskal's spanning tree. A refusal by TryConnect is no error yet, as a later
        // route may still join the two parts; the loop below checks the outcome.
        foreach (var route in routes)
        {
            if (!Reachable(edges, route.A, route.B))
            {
                TryConnect(islands, edges, route.A, route.B);
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (!Reachable(edges, 0, i))
            {
                throw new InvalidOperationException("The archipelago could not be connected.");
            }
        }

        AddShortcuts(terrain, islands, edges, routes, ref random);
        if (terrain == 1)
        {
            AddStrait(islands, edges, routes, ref random);
        }

        return new Match(seed, level, islands, edges) { TimeLimitSeconds = 180f };
    }

    /// <summary>Turns every point about the board centre; cosine and sine are taken in double, then rounded.</summary>
    private static void Rotate(List<Point> points, float rotation)
    {
        var cos = (float)Math.Cos(rotation);
        var sin = (float)Math.Sin(rotation);
        // The turn is about the same centre that Pair reflects through, so pairs remain mirror
        // images.
        for (var i = 0; i < points.Count; i++)
        {
            var x = points[i].X - 0.5f;
            var y = points[i].Y - 0.5f;
            points[i] = new Point(x * cos + 0.5f - y * sin, x * sin + 0.5f + y * cos);
        }
    }

    /// <summary>Puts the member of each pair that is nearer to the player's home first.</summary>
    private static void OrientPairs(List<Point> points)
    {
        var n = points.Count;
        // Starts after the homes, whose order is fixed, and stops before a lone centre: with 23
        // points the last pair is 20 and 21, and 22 is left alone.
        for (var i = 2; i < n - 1; i += 2)
        {
            if (Squared(points[i + 1], points[0]) < Squared(points[i], points[0]))
            {
                (points[i], points[i + 1]) = (points[i + 1], points[i]);
            }
        }
    }

    /// <summary>The three pairs nearest to the player's home, by their even index.</summary>
    private static List<int> StartingPairs(List<Point> points)
    {
        var pairs = new List<int>();
        for (var i = 2; i < points.Count - 1; i += 2)
        {
            pairs.Add(i);
        }

        return pairs
            .OrderBy(i => Squared(points[i], points[0]))
            .ThenBy(i => i)
            .Take(3)
            .ToList();
    }

    /// <summary>
    /// List position becomes the Id, which Mirror and the edge matrix rely on. Neutral islands get
    /// 0 troops here, and blooms are still Normal, until the next two stages.
    /// </summary>
    private static List<Island> MakeIslands(List<Point> points, List<int> starting)
    {
        var islands = new List<Island>(points.Count);
        for (var i = 0; i < points.Count; i++)
        {
            var home = i < 2;
            var owner = Side.Neutral;
            var troops = 0f;
            if (home)
            {
                owner = i == 0 ? Side.Player : Side.Enemy;
                troops = 34f;
            }
            else if (starting.Contains(i & ~1))
            {
                // The test above clears the lowest bit to find the pair's even index, 7 to 6 for
                // example; parity then picks the side.
                owner = i % 2 == 0 ? Side.Player : Side.Enemy;
                troops = 12f;
            }

            islands.Add(new Island
            {
                Id = i,
                X = points[i].X,
                Y = points[i].Y,
                Owner = owner,
                Kind = home ? IslandKind.Home : IslandKind.Normal,
                Troops = troops,
                Capacity = home ? 90f : 65f,
                Production = home ? 2.2f : 1.25f,
            });
        }

        return islands;
    }

    private static void SetNeutralGarrisons(List<Island> islands, ref SeedRandom random)
    {
        var n = islands.Count;
        // Runs up to n rather than n - 1, so the centre of an odd count gets a garrison too; it is
        // its own mirror and is simply written twice.
        for (var i = 2; i < n; i += 2)
        {
            if (islands[i].Owner != Side.Neutral)
            {
                continue;
            }

            // Islands near the centre are held more strongly: a draw of 0.5 gives (int)4.5 + 19 =
            // 23 troops there and (int)3.5 + 6 = 9 farther out.
            var r = random.NextFloat();
            float troops = MathF.Sqrt(RadiusSquared(islands[i])) <= 0.29f
                ? (int)(9f * r) + 19
                : (int)(7f * r) + 6;
            islands[i].Troops = troops;
            islands[Mirror(i, n)].Troops = troops;
        }
    }

    private static void PlaceResources(List<Island> islands, ref SeedRandom random)
    {
        var n = islands.Count;
        var neutral = new List<int>();
        for (var i = 2; i < n - 1; i += 2)
        {
            if (islands[i].Owner == Side.Neutral)
            {
                neutral.Add(i);
            }
        }

        if (neutral.Count == 0)
        {
            return;
        }

        List<int> outer = [.. neutral.OrderByDescending(i => RadiusSquared(islands[i])).ThenBy(i => i)];
        // Picks among the three outermost pairs: a draw of 0.5 gives (int)1.5 = 1, the second
        // farthest.
        var pick = (int)(random.NextFloat() * Math.Min(3, outer.Count));
        MakeBloom(islands, outer[pick], (int)(5f * random.NextFloat()) + 13);

        // The second bloom pair is the innermost one still free, with a garrison from 24 up
        // against 13 up for the outer pair.
        foreach (var i in neutral.OrderBy(i => RadiusSquared(islands[i])).ThenBy(i => i))
        {
            if (islands[i].Kind != IslandKind.Bloom)
            {
                MakeBloom(islands, i, (int)(5f * random.NextFloat()) + 24);
                break;
            }
        }

        if (n % 2 == 1)
        {
            MakeBloom(islands, n - 1, 30f);
        }
    }

    private static void MakeBloom(List<Island> islands, int id, float troops)
    {
        foreach (var i in new[] { id, Mirror(id, islands.Count) })
        {
            islands[i].Kind = IslandKind.Bloom;
            islands[i].Troops = troops;
            islands[i].Production = 2.8f;
        }
    }

    private static List<Route> CandidateRoutes(int terrain, List<Island> islands, float rotation, ref SeedRandom random)
    {
        var n = islands.Count;
        var routes = new List<Route>();
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                var ma = Mirror(a, n);
                var mb = Mirror(b, n);

                // Each route and its mirror image are looked at once.
                if (a * n + b > Math.Min(ma, mb) * n + Math.Max(ma, mb))
                {
                    // With n = 24, route 3-4 has key 76 and its image 2-5 has key 53, so 3-4 is
                    // skipped and 2-5 stands for both. A route that is its own image, such as 2-3,
                    // has equal keys and is kept.
                    continue;
                }

                if (!Clear(islands, a, b) || !Allowed(terrain, islands, a, b, rotation)
                    || !Clear(islands, ma, mb) || !Allowed(terrain, islands, ma, mb, rotation))
                {
                    continue;
                }

                // Drawn only for routes that passed the tests, so a change to Clear or Allowed
                // shifts later draws. The factor is 0.87 at a draw of 0 and 1.0 at 0.5, which lets
                // a slightly longer route go before a shorter one.
                var r = random.NextFloat();
                routes.Add(new Route(a, b, Distance(islands[a], islands[b]) * (r * 0.26f + 0.87f)));
            }
        }

        return [.. routes.OrderBy(route => route.Priority).ThenBy(route => route.A * n + route.B)];
    }

    /// <summary>Adds a few short routes where the way round by existing routes is much longer.</summary>
    private static void AddShortcuts(int terrain, List<Island> islands, bool[,] edges, List<Route> routes,
        ref SeedRandom random)
    {
        // Higher terrain numbers get more shortcuts: a draw of 0.5 allows 2 + 0 + 5 = 7 on terrain
        // 0 and 11 on terrain 4.
        var budget = (int)(4f * random.NextFloat()) + terrain + 5;
        foreach (var route in routes)
        {
            if (budget < 1)
            {
                break;
            }

            if (edges[route.A, route.B] || Degree(edges, route.A) > 3 || Degree(edges, route.B) > 3)
            {
                continue;
            }

            var d = Distance(islands[route.A], islands[route.B]);
            // A direct line of 0.3 qualifies only if the present way round is at least 0.414.
            // TryConnect stands last because it may change the edges, which later routes are then
            // measured against.
            if (d <= 0.43f && PathDistance(islands, edges, route.A, route.B) >= 1.38f * d
                && TryConnect(islands, edges, route.A, route.B))
            {
                budget--;
            }
        }
    }

    /// <summary>The twin rings sometimes get one more crossing between neutral islands.</summary>
    private static void AddStrait(List<Island> islands, bool[,] edges, List<Route> routes, ref SeedRandom random)
    {
        if (!(random.NextFloat() < 0.68f))
        {
            return;
        }

        foreach (var route in routes)
        {
            var a = islands[route.A];
            var b = islands[route.B];
            if (edges[route.A, route.B] || a.Owner != Side.Neutral || b.Owner != Side.Neutral
                || Degree(edges, route.A) > 3 || Degree(edges, route.B) > 3)
            {
                continue;
            }

            var d = Distance(a, b);
            if (d < 0.27f || d > 0.4f)
            {
                continue;
            }

            // The first success ends the search; after a refusal the next route in priority order
            // gets its turn, so the sea may also end up with no extra crossing.
            if (TryConnect(islands, edges, route.A, route.B))
            {
                return;
            }
        }
    }
}
