using BenchmarkDotNet.Attributes;
using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>One whole practice: eight trial games of up to 90 s against the chapter rival. A short job keeps it quick.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PracticeBenchmarks
{
    private readonly Companion companion = Learner.NewCompanion();

    [Benchmark(Description = "Learner.Practice, 8 games, arena 5")]
    public TrialReport Practice() => Learner.Practice(companion, MidGame.ArenaLevel, 1);
}
