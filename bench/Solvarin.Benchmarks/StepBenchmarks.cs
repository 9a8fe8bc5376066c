using BenchmarkDotNet.Attributes;
using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>
/// One <see cref="Match.Step"/> on a busy mid-game state, and the room server's step through the battle loop.
/// Stepping changes the state, so each iteration steps a fresh set of copies, ten steps each, before fleets
/// arriving would thin the board out. A fixed invocation count keeps iterations short, so the warm-up is long
/// enough for the runtime to finish optimising the step (too few warm-up iterations measure its first,
/// unoptimised code, eight times slower).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(40)]
public class StepBenchmarks
{
    private const int Copies = 1024;
    private const int StepsPerCopy = 10;
    private const int Invocations = Copies * StepsPerCopy;

    private readonly Match[] copies = new Match[Copies];
    private Match arena = null!;
    private Match sea = null!;
    private int next;

    [GlobalSetup]
    public void Build()
    {
        arena = MidGame.Arena5();
        sea = MidGame.Sea1();
        Console.WriteLine($"// arena 5: {arena.Islands.Count} islands, {arena.Fleets.Count} fleets at {arena.Time:F2} s");
        Console.WriteLine($"// sea 1: {sea.Islands.Count} islands, {sea.Fleets.Count} fleets at {sea.Time:F2} s");
    }

    [IterationSetup(Target = nameof(StepArena5))]
    public void CopyArena() => Fill(arena);

    [IterationSetup(Target = nameof(StepSea1))]
    public void CopySea() => Fill(sea);

    [IterationSetup(Target = nameof(LoopStepArena5))]
    public void CopyArenaForTheLoop() => Fill(arena);

    [Benchmark(Description = "Match.Step, arena 5 mid-game")]
    [InvocationCount(Invocations)]
    public void StepArena5() => copies[next++ / StepsPerCopy].Step();

    // The room's step: the battle loop with both sides commanding from outside, so its passes send nothing.
    [Benchmark(Description = "BattleLoop.Step (room), arena 5 mid-game")]
    [InvocationCount(Invocations)]
    public void LoopStepArena5() => BattleLoop.Step(copies[next++ / StepsPerCopy], OutsideSides.Instance);

    [Benchmark(Description = "Match.Step, sea 1 mid-game")]
    [InvocationCount(Invocations)]
    public void StepSea1() => copies[next++ / StepsPerCopy].Step();

    private void Fill(Match source)
    {
        for (var i = 0; i < Copies; i++)
        {
            copies[i] = source.Clone();
        }

        next = 0;
    }
}
