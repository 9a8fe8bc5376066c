/*
 * Checks the random generator and the arenas built from an arena level and a seed. The generator
 * tests come first because island troops and routes follow from its draws: a change there also
 * breaks the pinned layouts further down. The arena tests then cover what holds for each size,
 * such as id order, mirrored pairs and the bloom as last island, followed by exact layouts for a
 * few seeds and the tie between mirrored islands.
 */
namespace Solvarin.Core.Tests.Simulation;

public class ArenaTests
{
    [Fact]
    public void SeedRandomStartsFromTheMixedSeedAndCopiesContinueIndependently()
    {
        var random = new SeedRandom(1);
        Assert.Equal(1u ^ 0x9E3779B9u, random.State);

        var same = new SeedRandom(1);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(random.NextFloat(), same.NextFloat());
        }

        // SeedRandom is a value type, so this assignment copies the state. Each then draws once
        // and gets the same number; with a shared state the second draw would be the next one in
        // the sequence.
        var copy = random;
        var fromCopy = copy.NextFloat();
        var fromSource = random.NextFloat();
        Assert.Equal(fromSource, fromCopy);
        Assert.Equal(random.State, copy.State);
    }

    [Fact]
    public void NextFloatIsTheLow24BitsOfOneXorshiftRound()
    {
        var random = new SeedRandom(12345);
        var state = 12345u ^ 0x9E3779B9u;
        for (var i = 0; i < 1000; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var value = random.NextFloat();
            // 24 bits fit a float exactly, so the division by 2^24 does not round and the largest
            // result stays just below 1.
            Assert.Equal((state & 0xFFFFFF) / 16777216f, value);
            Assert.InRange(value, 0f, 0.99999995f);
        }
    }

    [Fact]
    public void SeedsThatMixToZeroOrOneStartFromOneAndGiveTheSameArena()
    {
        // As a uint this seed equals the mixing constant, so the XOR gives 0, a state xorshift can
        // never leave. It is replaced by 1, which the next seed reaches by itself.
        Assert.Equal(1u, new SeedRandom(-1640531527).State);
        Assert.Equal(1u, new SeedRandom(-1640531528).State);
        // A default value skips the constructor and holds state 0, so NextFloat has to cope with
        // zero as well.
        var unset = default(SeedRandom);
        var one = new SeedRandom(-1640531527);
        Assert.Equal(one.NextFloat(), unset.NextFloat());

        Match a = new(3, -1640531527);
        Match b = new(3, -1640531528);
        Assert.Equal(a.Islands.Select(i => (i.X, i.Y, i.Troops)), b.Islands.Select(i => (i.X, i.Y, i.Troops)));
        Assert.Equal(Seas.Routes(a), Seas.Routes(b));
    }

    [Theory]
    [InlineData(-4, 0, 7)]
    [InlineData(0, 0, 7)]
    [InlineData(1, 1, 9)]
    [InlineData(2, 2, 11)]
    [InlineData(3, 3, 13)]
    [InlineData(4, 4, 13)]
    [InlineData(5, 5, 13)]
    [InlineData(99, 5, 13)]
    public void ArenaLevelIsClampedAndSetsTheSize(int arena, int level, int islands)
    {
        Match match = new(arena, 2041);
        Assert.Equal(level, match.Arena);
        Assert.Equal(islands, match.Islands.Count);
        Assert.Equal(0, match.ExpeditionLevel);
        Assert.Equal(2041, match.Seed);
        Assert.Equal(90f, match.TimeLimitSeconds);

        // The count is always odd: two homes, the neutral pairs, then the bloom in last place.
        var bloom = match.Islands[^1];
        Assert.Equal(IslandKind.Bloom, bloom.Kind);
        Assert.Equal(level + 13, bloom.Troops);
        Assert.Equal((0.5f, 0.5f, Side.Neutral, 65f, 2.8f), (bloom.X, bloom.Y, bloom.Owner, bloom.Capacity, bloom.Production));

        Assert.Equal((0.5f, 0.09f, Side.Player, IslandKind.Home, 34f, 90f, 2.2f),
            (match.Islands[0].X, match.Islands[0].Y, match.Islands[0].Owner, match.Islands[0].Kind,
             match.Islands[0].Troops, match.Islands[0].Capacity, match.Islands[0].Production));
        Assert.Equal((0.5f, 0.91f, Side.Enemy, IslandKind.Home), (match.Islands[1].X, match.Islands[1].Y,
            match.Islands[1].Owner, match.Islands[1].Kind));

        for (var i = 0; i < match.Islands.Count; i++)
        {
            Assert.Equal(i, match.Islands[i].Id);
        }

        // Neutral pairs are point-symmetric; no route ever joins a home and the bloom island.
        for (var i = 2; i + 1 < match.Islands.Count - 1; i += 2)
        {
            var drawn = match.Islands[i];
            var mirror = match.Islands[i + 1];
            // The comparison is exact, so the mirror must be computed as 1 minus the drawn
            // position and not drawn or rounded separately.
            Assert.Equal((1f - drawn.X, 1f - drawn.Y, drawn.Troops), (mirror.X, mirror.Y, mirror.Troops));
            Assert.InRange(drawn.Troops, 7f, 11f);
            Assert.Equal((Side.Neutral, IslandKind.Normal, 65f, 1.25f), (drawn.Owner, drawn.Kind, drawn.Capacity, drawn.Production));
        }

        Assert.False(match.Connected(0, match.Islands.Count - 1));
        Assert.False(match.Connected(1, match.Islands.Count - 1));
    }

    public static TheoryData<int, int, float[], string> Layouts => new()
    {
        { 0, 1, [9, 9, 11, 11, 13], "0-2 0-4 0-5 1-3 1-4 1-5 2-5 2-6 3-4 3-6 4-6 5-6" },
        { 0, 2041, [11, 11, 8, 8, 13], "0-2 0-3 0-4 1-2 1-3 1-5 2-5 2-6 3-4 3-6 4-6 5-6" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void KnownArenasHaveTheirTroopsAndRoutes(int arena, int seed, float[] troops, string routes)
    {
        Match match = new(arena, seed);
        // The homes are skipped because their troops are fixed. The last number is the bloom's, 13
        // at level 0.
        Assert.Equal(troops, match.Islands.Skip(2).Select(i => i.Troops));
        Assert.Equal(routes, string.Join(' ', Seas.Routes(match)));
    }

    [Fact]
    public void LargestArenaWithSeed2726()
    {
        Match match = new(5, 2726);
        Assert.Equal(13, match.Islands.Count);
        Assert.Equal([10f, 10f, 10f, 10f, 9f, 9f, 7f, 7f, 7f, 7f, 18f], match.Islands.Skip(2).Select(i => i.Troops));

        var routes = Seas.Routes(match);
        Assert.Equal(24, routes.Count);
        // The first argument of Assert.Subset is the larger set, so the listed routes must all
        // exist while others may too.
        Assert.Subset(routes.ToHashSet(), new HashSet<string> { "0-2", "0-4", "0-8", "0-10", "8-12", "9-12", "10-12", "11-12" });
        Assert.DoesNotContain("0-12", routes);
        Assert.DoesNotContain("1-12", routes);
    }

    [Fact]
    public void RoutesAreSymmetricWithoutLoops()
    {
        for (var arena = 0; arena <= 5; arena++)
        {
            Match match = new(arena, 500 + arena);
            var n = match.Islands.Count;
            // The loops run one past each end on purpose: an unknown id must count as not
            // connected instead of throwing.
            for (var a = -1; a <= n; a++)
            {
                Assert.False(match.Connected(a, a));
                for (var b = -1; b <= n; b++)
                {
                    Assert.Equal(match.Connected(a, b), match.Connected(b, a));
                }
            }

            Assert.False(match.Connected(-1, 0));
            Assert.False(match.Connected(0, n));
        }
    }

    [Fact]
    public void AtLevelTwoTheBloomJoinsOnlyTheNearerIslandOfTheSidePair()
    {
        // Islands 6 and 7 lie mirrored at equal distance from the bloom up to rounding; its third link takes one.
        for (var seed = 0; seed < 200; seed++)
        {
            Match match = new(2, seed);
            var bloom = match.Islands[10];
            var left = Match.Distance(bloom, match.Islands[6]);
            var right = Match.Distance(bloom, match.Islands[7]);
            // On an exact tie the lower id wins. The ids add up to 13, so 13 - expected names the
            // other island of the pair.
            var expected = right < left ? 7 : 6;
            Assert.True(match.Connected(10, expected), $"seed {seed}");
            Assert.False(match.Connected(10, 13 - expected), $"seed {seed}");
        }
    }
}
