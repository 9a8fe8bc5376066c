using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// One practice of the companion on a pool thread. Its inputs are fixed on the main thread when it
/// starts: a private copy of the companion, the chosen arena and a seed from the lesson and attempt counts.
/// </summary>
internal sealed class PracticeRun
{
    /// <summary>What a practice computes; the game uses <see cref="Learner.Practice"/>.</summary>
    public delegate TrialReport Work(Companion current, int arena, int seed);

    private const int SeedBase = 7950;
    private const int AttemptSeedFactor = 31;

    private PracticeRun(int arena, int seed, Task<TrialReport> task)
    {
        Arena = arena;
        Seed = seed;
        Task = task;
    }

    public int Arena { get; }

    public int Seed { get; }

    public Task<TrialReport> Task { get; }

    public bool Completed => Task.IsCompleted;

    /// <summary>The practice seed: lessons + attempts before this one × 31 + 7950, wrapping.</summary>
    public static int SeedFor(int lessons, int attempts) => unchecked(lessons + attempts * AttemptSeedFactor + SeedBase);

    /// <summary>
    /// Fixes the inputs from <paramref name="save"/>, counts the attempt (saturating) and starts the work
    /// on the task pool. The caller saves the record.
    /// </summary>
    public static PracticeRun Start(PlayerSave save, Work work)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(work);
        save.Brain ??= Learner.NewCompanion();
        var copy = save.Brain.Clone();
        var arena = save.Arena;
        var seed = SeedFor(save.Brain.Lessons, save.PracticeAttempts);
        save.PracticeAttempts = FlowGame.IncrementCount(save.PracticeAttempts);
        var task = System.Threading.Tasks.Task.Run(() => work(copy, arena, seed));
        return new PracticeRun(arena, seed, task);
    }
}
