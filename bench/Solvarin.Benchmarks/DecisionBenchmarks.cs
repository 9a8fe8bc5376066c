/*
 * Times the move search and two deciders on positions that MidGame reaches by replaying a match.
 * Setup builds both matches once and every invocation queries the same Match object, so the
 * figures are comparable only while these calls leave the match unchanged.
 */
using BenchmarkDotNet.Attributes;
using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>Candidate moves and the decisions of the companion and the tactical rival on mid-game states.</summary>
[MemoryDiagnoser]
public class DecisionBenchmarks
{
    private readonly Companion companion = Learner.NewCompanion();
    private Match arena = null!;
    private Match sea = null!;

    [GlobalSetup]
    public void Build()
    {
        arena = MidGame.Arena5();
        sea = MidGame.Sea1();
    }

    [Benchmark(Description = "Match.Candidates, arena 5 mid-game")]
    public List<Move> CandidatesArena5() => arena.Candidates(Side.Player);

    [Benchmark(Description = "Learner.Decide, companion, arena 5 mid-game")]
    public List<Move> DecideArena5() => Learner.Decide(arena, Side.Player, companion);

    [Benchmark(Description = "Learner.Decide, companion, sea 1 mid-game")]
    public List<Move> DecideSea1() => Learner.Decide(sea, Side.Player, companion);

    /// <summary>
    /// This one decides for the enemy side, unlike the companion benchmarks, which decide for the
    /// player.
    /// </summary>
    [Benchmark(Description = "TacticalRival.Decide, sea 1 mid-game")]
    public List<Move> TacticalSea1() => TacticalRival.Decide(sea, Side.Enemy, MidGame.SeaLevel);
}
