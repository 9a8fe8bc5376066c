/*
 * Checks that the seas made for expedition levels are repeatable, point-symmetric and sound in
 * their geometry. Some tests pin exact values for chosen levels, and one hashes the first five
 * seas. The broad test walks SpreadLevels, hands each match to FaultOf and collects the fault
 * texts, so a single run reports all failing levels. FaultOf rebuilds the route table from
 * Match.Connected and judges it with the same Archipelago helpers that GeometryHelpers checks
 * against hand-worked numbers, so a broken helper can distort the broad test too. The tests share
 * no state.
 */
using Solvarin.Core.Tests.Simulation;

namespace Solvarin.Core.Tests.Sea;

public class ArchipelagoTests
{
    [Fact]
    public void LevelOneIsTheAtollWithItsStartingIslandsAndBlooms()
    {
        var match = Archipelago.Create(1);
        Assert.Equal((26, 1, 5, Expedition.SeedFor(1), 180f), (match.Islands.Count, match.ExpeditionLevel, match.Arena,
            match.Seed, match.TimeLimitSeconds));

        // Ids come in mirror pairs, even then odd, so each player id here has its enemy twin one
        // higher: 0 and 1, 2 and 3, 18 and 19, 20 and 21.
        Assert.Equal([0, 2, 18, 20], Owned(match, Side.Player));
        Assert.Equal([1, 3, 19, 21], Owned(match, Side.Enemy));
        Assert.Equal([6, 7, 22, 23], Blooms(match));
        Assert.Equal([14f, 14f, 27f, 27f], Blooms(match).Select(i => match.Islands[i].Troops));
        Assert.Equal(38, Seas.Routes(match).Count);

        var home = match.Islands[0];
        Assert.Equal((IslandKind.Home, 34f, 90f, 2.2f), (home.Kind, home.Troops, home.Capacity, home.Production));
        var start = match.Islands[2];
        Assert.Equal((IslandKind.Normal, 12f, 65f, 1.25f), (start.Kind, start.Troops, start.Capacity, start.Production));
        Assert.Equal((65f, 2.8f), (match.Islands[6].Capacity, match.Islands[6].Production));
    }

    [Fact]
    public void LevelFourHasABloomAtTheCentre()
    {
        var match = Archipelago.Create(4);
        Assert.Equal(23, match.Islands.Count);
        // With 23 islands, ids 0 to 21 form eleven pairs and the last id, 22, is left over as the
        // centre.
        var centre = match.Islands[22];
        Assert.Equal((IslandKind.Bloom, Side.Neutral, 30f), (centre.Kind, centre.Owner, centre.Troops));
        Assert.Equal([14, 15, 20, 21, 22], Blooms(match));
        Assert.Equal([26f, 26f, 15f, 15f], new[] { 14, 15, 20, 21 }.Select(i => match.Islands[i].Troops));

        // The centre never links straight to an island a side holds.
        for (var i = 0; i < 22; i++)
        {
            if (match.Islands[i].Owner != Side.Neutral)
            {
                Assert.False(match.Connected(22, i));
            }
        }
    }

    [Fact]
    public void TheSameLevelAlwaysGivesTheSameSea()
    {
        var a = Archipelago.Create(777_777);
        var b = Expedition.CreateCoopMatch(777_777);
        Assert.Equal(a.Islands.Select(i => (i.X, i.Y, i.Owner, i.Kind, i.Troops)),
            b.Islands.Select(i => (i.X, i.Y, i.Owner, i.Kind, i.Troops)));
        Assert.Equal(Seas.Routes(a), Seas.Routes(b));
        // 777782 is five levels on and so has the same terrain; the routes must therefore differ
        // because of the seed and not because of another base layout.
        Assert.NotEqual(Seas.Routes(a), Seas.Routes(Archipelago.Create(777_782)));
    }

    [Fact]
    public void SeasKeepTheirExactPositions()
    {
        // Pinned so that a reordered float expression or a changed draw shows up here, on any machine.
        var hash = 2166136261;
        for (var level = 1; level <= 5; level++)
        {
            var match = Archipelago.Create(level);
            foreach (var island in match.Islands)
            {
                // The raw bits are hashed instead of the number, so a difference in the last bit
                // of a float changes the result.
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(island.X)) * 16777619;
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(island.Y)) * 16777619;
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(island.Troops)) * 16777619;
            }

            for (var a = 0; a < match.Islands.Count; a++)
            {
                for (var b = a + 1; b < match.Islands.Count; b++)
                {
                    if (match.Connected(a, b))
                    {
                        // With at most 26 islands, b stays below 64 and each pair gets its own
                        // number: route 2-5 gives 133.
                        hash = (hash ^ (uint)(a * 64 + b)) * 16777619;
                    }
                }
            }
        }

        Assert.Equal("7B124F08", hash.ToString("X8"));
    }

    [Fact]
    public void EverySeaIsSymmetricConnectedAndFreeOfCrossings()
    {
        // Faults are gathered instead of asserted one by one, so the failure message shows which
        // levels and terrains are affected.
        var failures = new List<string>();
        foreach (var level in SpreadLevels())
        {
            var match = Archipelago.Create(level);
            var fault = FaultOf(match, level);
            if (fault is not null)
            {
                failures.Add($"level {level}: {fault}");
            }
        }

        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(1_000_001)]
    [InlineData(int.MinValue)]
    public void LevelsOutsideTheRangeAreRefused(int level)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Archipelago.Create(level));
        Assert.Equal("level", error.ParamName);
        // Only the start is compared, because ArgumentOutOfRangeException appends the parameter
        // name to the message it is given.
        Assert.StartsWith("海の番号は1から1000000までです。", error.Message);
    }

    [Fact]
    public void ATimeLimitMatchOfTheExpeditionEndsAtTick5400()
    {
        var match = Archipelago.Create(2);
        // 5400 ticks for a limit of 180 seconds means 30 ticks a second. Stopping at 5399 first
        // proves that the match does not end one tick early.
        for (var i = 0; i < 5399; i++)
        {
            match.Step();
        }

        Assert.False(match.Finished);
        match.Step();
        Assert.True(match.Finished);
        Assert.Equal(5400, match.Tick);
        Assert.Equal(Side.Neutral, match.Winner); // nobody moved, and the sea is a mirror
    }

    [Fact]
    public void MirrorPairsIdsAndKeepsAnOddCentre()
    {
        Assert.Equal(1, Archipelago.Mirror(0, 26));
        // The partner of an odd id is the one below it, so the last id of an even-sized sea pairs
        // with 24 and not with an id past the end.
        Assert.Equal(24, Archipelago.Mirror(25, 26));
        // An odd count leaves the last id without a partner, so it must map to itself.
        Assert.Equal(22, Archipelago.Mirror(22, 23));
        Assert.Equal(21, Archipelago.Mirror(20, 23));
    }

    [Fact]
    public void GeometryHelpers()
    {
        var a = new Archipelago.Point(0f, 0f);
        var b = new Archipelago.Point(1f, 0f);
        Assert.Equal(0.5f, Archipelago.SegmentDistance(a, b, new Archipelago.Point(0.5f, 0.5f)));
        // The point lies beyond the end b, so the distance is taken to b itself: offsets 3 and 4
        // give 5. Measuring to the endless line would give 4.
        Assert.Equal(5f, Archipelago.SegmentDistance(a, b, new Archipelago.Point(4f, 4f)));
        // A segment of no length must act as a point; dividing by its squared length of zero would
        // give NaN.
        Assert.Equal(5f, Archipelago.SegmentDistance(a, a, new Archipelago.Point(3f, 4f)));
        Assert.Equal(2f, Archipelago.Squared(b, new Archipelago.Point(2f, 1f)));
        // The sign tells the side of the line from a to b: positive on the left, negative on the
        // right.
        Assert.True(Archipelago.Cross(a, b, new Archipelago.Point(0.5f, 1f)) > 0f);
        Assert.True(Archipelago.Cross(a, b, new Archipelago.Point(0.5f, -1f)) < 0f);

        // A square with both diagonals: the diagonals cross, the sides only share ends.
        List<Island> square =
        [
            Seas.Island(0, 0f, 0f, Side.Neutral, 0f),
            Seas.Island(1, 1f, 1f, Side.Neutral, 0f),
            Seas.Island(2, 1f, 0f, Side.Neutral, 0f),
            Seas.Island(3, 0f, 1f, Side.Neutral, 0f),
        ];
        Assert.True(Archipelago.Crosses(square, 0, 1, 2, 3));
        Assert.False(Archipelago.Crosses(square, 0, 2, 2, 1));
        Assert.False(Archipelago.Crosses(square, 0, 2, 3, 1));

        // The calls below build on one another: each successful TryConnect writes to edges, and
        // the later degree and path checks read the result.
        var edges = new bool[4, 4];
        Assert.True(Archipelago.TryConnect(square, edges, 0, 2)); // with its mirror 1–3
        Assert.True(edges[1, 3] && edges[3, 1] && edges[2, 0]);
        Assert.True(Archipelago.TryConnect(square, edges, 0, 1)); // its own mirror
        Assert.False(Archipelago.TryConnect(square, edges, 2, 3)); // would cross 0–1
        Assert.False(edges[2, 3]);
        // Island 0 is now linked to 2 and to 1. The refused link 2-3 must have left nothing
        // behind.
        Assert.Equal(2, Archipelago.Degree(edges, 0));
        Assert.True(Archipelago.Reachable(edges, 3, 1));
        Assert.True(Archipelago.Reachable(edges, 2, 2));
        Assert.Equal(1f, Archipelago.PathDistance(square, edges, 0, 2));
        // The only way from 2 to 3 is 2-0-1-3: a side of 1, the diagonal of √2 and another side of
        // 1.
        Assert.Equal(2f + MathF.Sqrt(2f), Archipelago.PathDistance(square, edges, 2, 3), 1e-6f);
        Assert.False(Archipelago.Reachable(new bool[4, 4], 0, 1));
        Assert.Equal(float.PositiveInfinity, Archipelago.PathDistance(square, new bool[4, 4], 0, 1));
    }

    /// <summary>The first levels of every terrain and a few thousand spread over the whole range.</summary>
    private static IEnumerable<int> SpreadLevels()
    {
        for (var level = 1; level <= 100; level++)
        {
            yield return level;
        }

        for (var i = 0; i < 3000; i++)
        {
            // The product reaches 2999 * 999899, about 3.0 billion, which overflows int, hence the
            // long. The steps are about 333 levels wide, and i = 2999 lands exactly on
            // MaximumLevel.
            yield return 101 + (int)((long)i * (Expedition.MaximumLevel - 101) / 2999);
        }
    }

    /// <summary>
    /// Returns the first broken rule as text, or null when the sea keeps them all. The size is
    /// checked first, since the mirror lookups and the route table depend on n.
    /// </summary>
    private static string? FaultOf(Match match, int level)
    {
        var n = match.Islands.Count;
        if (n != Expedition.CoopIslandCount(level) || match.ExpeditionLevel != level || match.TimeLimitSeconds != 180f)
        {
            return "wrong size or settings";
        }

        var edges = new bool[n, n];
        for (var a = 0; a < n; a++)
        {
            var island = match.Islands[a];
            var mirror = match.Islands[Archipelago.Mirror(a, n)];
            // Mirrored positions add up to 1 on both axes. The tolerance absorbs float rounding,
            // while the troops and rates below must match exactly.
            if (island.Id != a || MathF.Abs(island.X + mirror.X - 1f) > 1e-5f || MathF.Abs(island.Y + mirror.Y - 1f) > 1e-5f)
            {
                return $"island {a} is not mirrored";
            }

            // An odd centre is its own mirror, so this also forces it to be neutral: a side's
            // island would not equal its swapped owner.
            if (Swap(island.Owner) != mirror.Owner || island.Kind != mirror.Kind || island.Troops != mirror.Troops
                || island.Production != mirror.Production || island.Capacity != mirror.Capacity)
            {
                return $"island {a} differs from its mirror";
            }

            for (var b = 0; b < n; b++)
            {
                edges[a, b] = match.Connected(a, b);
                // Both directions of each pair are visited, and the table is filled as the loop
                // goes, so the mirror is asked of the match and not read from edges.
                if (edges[a, b] != match.Connected(Archipelago.Mirror(a, n), Archipelago.Mirror(b, n)))
                {
                    return $"route {a}-{b} has no mirror";
                }
            }
        }

        if (match.Islands[0].Owner != Side.Player || match.Islands[1].Owner != Side.Enemy
            || match.Islands.Count(i => i.Owner == Side.Player) != 4)
        {
            return "wrong starting owners";
        }

        var routes = new List<(int A, int B)>();
        for (var a = 0; a < n; a++)
        {
            // Routes run both ways, so reaching each island from island 0 proves that the whole
            // sea hangs together.
            if (!Archipelago.Reachable(edges, 0, a))
            {
                return $"island {a} is cut off";
            }

            for (var b = a + 1; b < n; b++)
            {
                if (edges[a, b])
                {
                    routes.Add((a, b));
                }
            }
        }

        var centre = new Archipelago.Point(0.5f, 0.5f);
        foreach ((var a, var b) in routes)
        {
            if (!Archipelago.Clear(match.Islands, a, b))
            {
                return $"route {a}-{b} passes an island";
            }

            var pa = new Archipelago.Point(match.Islands[a].X, match.Islands[a].Y);
            var pb = new Archipelago.Point(match.Islands[b].X, match.Islands[b].Y);
            // Only the first terrain, at levels 1, 6, 11 and so on, has a lagoon: a circle of
            // radius 0.142 around the centre that routes must stay out of. The small slack allows
            // for a route that just touches it.
            if ((level - 1) % 5 == 0 && Archipelago.SegmentDistance(pa, pb, centre) < 0.142f - 1e-5f)
            {
                return $"route {a}-{b} crosses the lagoon";
            }

            // The inner loop also meets the route itself and routes that share an island with it,
            // so this relies on Crosses not counting shared ends.
            foreach ((var c, var d) in routes)
            {
                if (Archipelago.Crosses(match.Islands, a, b, c, d))
                {
                    return $"routes {a}-{b} and {c}-{d} cross";
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Neutral maps to itself, so unowned islands must have unowned mirrors.
    /// </summary>
    private static Side Swap(Side side) => side switch
    {
        Side.Player => Side.Enemy,
        Side.Enemy => Side.Player,
        _ => Side.Neutral,
    };

    private static List<int> Owned(Match match, Side side) =>
        [.. match.Islands.Where(i => i.Owner == side).Select(i => i.Id)];

    private static List<int> Blooms(Match match) =>
        [.. match.Islands.Where(i => i.Kind == IslandKind.Bloom).Select(i => i.Id)];
}
