using Solvarin.Core;

namespace Solvarin.Game.Tests.Growth;

public class GrowthSampleTests
{
    static GrowthSampleGenerator Generator(float timeLimit)
    {
        var scene = new Match(0, 2041) { TimeLimitSeconds = timeLimit };
        return new GrowthSampleGenerator(0, scene, Learner.NewCompanion(), Learner.Rival(0));
    }

    static void Run(GrowthSampleGenerator generator)
    {
        while (!generator.Advance(int.MaxValue))
        {
        }
    }

    [Fact]
    public void KeepsTheSceneAtFourTenAndEighteenSeconds()
    {
        var generator = GrowthSampleGenerator.ForArena(2);
        Run(generator);
        Assert.Equal([120, 300, 540], generator.Scenes.Select(s => (int)MathF.Round(s.Time / Match.StepSeconds)));
        Assert.All(generator.Scenes, s => Assert.Equal(2, s.Arena));
        // The untaught side and the rival have both sent fleets by the last moment.
        Assert.NotEqual(generator.Scenes[0].Islands.Select(i => i.Owner), generator.Scenes[2].Islands.Select(i => i.Owner));
    }

    [Fact]
    public void PlayingInSlicesGivesTheSameScenesAsInOneGo()
    {
        var whole = GrowthSampleGenerator.ForArena(4);
        Run(whole);
        var sliced = GrowthSampleGenerator.ForArena(4);
        var slices = 0;
        while (!sliced.Advance(7))
            slices++;
        Assert.True(slices > 70);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(whole.Scenes[i].Time, sliced.Scenes[i].Time);
            Assert.Equal(whole.Scenes[i].Islands.Select(s => (s.Owner, s.Troops)), sliced.Scenes[i].Islands.Select(s => (s.Owner, s.Troops)));
            Assert.Equal(whole.Scenes[i].Fleets.Count, sliced.Scenes[i].Fleets.Count);
        }
    }

    [Fact]
    public void ASeaThatEndsBeforeTheFirstMomentShowsItsStartThreeTimes()
    {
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
        var generator = Generator(12f);
        Run(generator);
        Assert.Equal([120, 300, 300], generator.Scenes.Select(s => (int)MathF.Round(s.Time / Match.StepSeconds)));
        Assert.NotSame(generator.Scenes[1], generator.Scenes[2]);
    }

    [Fact]
    public void TheCacheIsKeptPerArenaAndHandsOutCopies()
    {
        var cache = new GrowthSampleCache();
        Assert.Equal(-1, cache.Arena);
        Assert.Empty(cache.Copies());
        Assert.False(cache.Generate(1));
        Assert.False(cache.Ready(1));
        Assert.True(cache.Generate(1) | cache.Generate(1) | cache.Generate(1));
        Assert.True(cache.Ready(1));

        var first = cache.Copies();
        first[0].Islands[0].Troops = 999f;
        Assert.NotEqual(999f, cache.Copies()[0].Islands[0].Troops);

        cache.Ensure(3);
        Assert.Equal(3, cache.Arena);
        Assert.False(cache.Ready(1));
        Assert.All(cache.Copies(), s => Assert.Equal(3, s.Arena));
    }
}
