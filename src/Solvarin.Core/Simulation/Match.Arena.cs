namespace Solvarin.Core;

public sealed partial class Match
{
    // Anchors of the neutral pairs of the standard arena; each is mirrored through the board centre.
    private static ReadOnlySpan<float> AnchorX => [0.16f, 0.84f, 0.16f, 0.40f, 0.60f];
    private static ReadOnlySpan<float> AnchorY => [0.22f, 0.22f, 0.5f, 0.33f, 0.33f];

    /// <summary>
    /// The standard arena of level <paramref name="arena"/> (clamped to 0..5): two homes, a few mirrored neutral
    /// pairs jittered by <paramref name="seed"/>, and the bloom island in the middle.
    /// </summary>
    public Match(int arena, int seed)
    {
        var level = GameRules.ClampArena(arena);
        Seed = seed;
        Arena = level;
        ExpeditionLevel = 0;
        var k = Math.Min(level, 3);
        Islands = new List<Island>(2 * k + 7);
        Fleets = [];

        AddIsland(0.5f, 0.09f, Side.Player, IslandKind.Home, 34f);
        AddIsland(0.5f, 0.91f, Side.Enemy, IslandKind.Home, 34f);

        SeedRandom random = new(seed);
        for (var row = 0; row <= k + 1; row++)
        {
            var r1 = random.NextFloat();
            var r2 = random.NextFloat();
            var r3 = random.NextFloat();
            var x = (r1 - 0.5f) * 0.008f + AnchorX[row];
            var y = (r2 - 0.5f) * 0.008f + AnchorY[row];
            float troops = (int)(r3 * 5f) + 7;
            AddIsland(x, y, Side.Neutral, IslandKind.Normal, troops);
            AddIsland(1f - x, 1f - y, Side.Neutral, IslandKind.Normal, troops);
        }

        AddIsland(0.5f, 0.5f, Side.Neutral, IslandKind.Bloom, level + 13);

        var n = Islands.Count;
        _edges = new bool[n, n];
        _readyTicks = new int[n];
        _arrivedPlayer = new float[n];
        _arrivedEnemy = new float[n];
        LinkNearestNeighbours();
    }

    /// <summary>Joins every island to its three nearest neighbours, never a home to the bloom island.</summary>
    private void LinkNearestNeighbours()
    {
        var n = Islands.Count;
        var order = new int[n];
        var distances = new float[n];
        foreach (var s in Islands)
        {
            var count = 0;
            foreach (var t in Islands)
            {
                if (t.Id == s.Id || IsHomeAndBloom(s, t) || IsHomeAndBloom(t, s))
                {
                    continue;
                }

                order[count] = t.Id;
                distances[count] = Distance(s, t);
                count++;
            }

            // Insertion sort: stable, and the candidates arrive in id order, so equal distances keep the smaller id first.
            for (var i = 1; i < count; i++)
            {
                var id = order[i];
                var distance = distances[i];
                var j = i - 1;
                while (j >= 0 && distances[j] > distance)
                {
                    order[j + 1] = order[j];
                    distances[j + 1] = distances[j];
                    j--;
                }

                order[j + 1] = id;
                distances[j + 1] = distance;
            }

            for (var i = 0; i < Math.Min(3, count); i++)
            {
                _edges[s.Id, order[i]] = true;
                _edges[order[i], s.Id] = true;
            }
        }
    }

    private static bool IsHomeAndBloom(Island a, Island b) => a.Kind == IslandKind.Home && b.Kind == IslandKind.Bloom;
}
