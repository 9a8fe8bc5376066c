/*
 * Checks the scenes that a generator keeps while it plays a match, and the cache that holds them
 * for one arena. A generator is run to its end and its three scenes are compared by time, arena
 * and identity. Short time limits force the cases where the match ends before a later moment is
 * reached.
 */
using Solvarin.Core;

namespace Solvarin.Game.Tests.Growth;

public class GrowthSampleTests
{
    private static GrowthSampleGenerator Generator(float timeLimit)
    {
        var scene = new Match(0, 2041) { TimeLimitSeconds = timeLimit };
        return new GrowthSampleGenerator(0, scene, Learner.NewCompanion(), Learner.Rival(0));
    }

    private static void Run(GrowthSampleGenerator generator) => generator.Run();

    [Fact]
    public void KeepsTheSceneAtFourTenAndEighteenSeconds()
    {
        var generator = GrowthSampleGenerator.ForArena(2);
        Run(generator);
        // Times are turned back into whole steps, and rounding absorbs float error. At 30 steps a
        // second, 4, 10 and 18 seconds are steps 120, 300 and 540.
        Assert.Equal([120, 300, 540], generator.Scenes.Select(s => (int)MathF.Round(s.Time / Match.StepSeconds)));
        Assert.All(generator.Scenes, s => Assert.Equal(2, s.Arena));
        // The untaught side and the rival have both sent fleets by the last moment.
        Assert.NotEqual(generator.Scenes[0].Islands.Select(i => i.Owner), generator.Scenes[2].Islands.Select(i => i.Owner));
    }

    [Fact]
    public void ASeaThatEndsBeforeTheFirstMomentShowsItsStartThreeTimes()
    {
        // Two seconds end the match before the first moment at four, so the unfinished start is
        // kept, not the final state.
        var generator = Generator(2f);
        Run(generator);
        Assert.Equal(3, generator.Scenes.Count);
        Assert.All(generator.Scenes, s => Assert.Equal(0f, s.Time));
        Assert.All(generator.Scenes, s => Assert.False(s.Finished));
        Assert.Equal(3, generator.Scenes.Distinct().Count()); // independent copies
    }

    [Fact]
    public void ASeaThatEndsBetweenTheLastTwoMomentsRepeatsTheSecond()
    {
        // Twelve seconds lie between the moments at 10 and 18, so step 300 fills the third place
        // too, as a separate copy.
        var generator = Generator(12f);
        Run(generator);
        Assert.Equal([120, 300, 300], generator.Scenes.Select(s => (int)MathF.Round(s.Time / Match.StepSeconds)));
        Assert.NotSame(generator.Scenes[1], generator.Scenes[2]);
    }

    [Fact]
    public async Task TheCacheIsKeptPerArenaAndPlayedAgainForAnother()
    {
        var cache = new GrowthSampleCache();
        Assert.Equal(-1, cache.Arena);
        var first = cache.Request(1);
        Assert.Same(first, cache.Request(1));
        var scenes = await first;
        Assert.True(cache.Ready(1));
        Assert.Equal(3, scenes.Count);

        var other = cache.Request(3);
        Assert.NotSame(first, other);
        Assert.Equal(3, cache.Arena);
        // Arena 1 had finished, but the cache holds one arena at a time, so asking for 3 dropped
        // it.
        Assert.False(cache.Ready(1));
        Assert.All(await other, s => Assert.Equal(3, s.Arena));
        Assert.Equal(GrowthSampleCache.Play(3).Select(s => s.Time), (await other).Select(s => s.Time));
    }
}
