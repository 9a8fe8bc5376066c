using BenchmarkDotNet.Attributes;
using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>One lesson on arena 5.</summary>
[MemoryDiagnoser]
public class LearningBenchmarks
{
    private readonly Companion companion = Learner.NewCompanion();
    private Match arena = null!;
    private Move lesson = null!;

    [GlobalSetup]
    public void Build()
    {
        // Right after a decision pass most islands are cooling down; step on until the player can send again.
        arena = MidGame.Arena5();
        while (!arena.Candidates(Side.Player).Any(move => !move.Hold))
        {
            arena.Step();
        }

        lesson = MidGame.FirstSend(arena);
        Console.WriteLine($"// lesson {lesson.From} -> {lesson.To} at {lesson.Ratio} on arena 5 at {arena.Time:F2} s");
    }

    /// <summary>Teaches a fresh copy each time (the copy costs well under a microsecond), as the battle input does.</summary>
    [Benchmark(Description = "Learner.Teach, one send lesson, arena 5")]
    public TeachingMemory? Teach() => Learner.Teach(arena, Side.Player, companion.Clone(), lesson);
}
