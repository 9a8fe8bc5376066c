/*
 * Plays battles from start to finish between two companions and asserts on what the loop reports
 * back. Play wraps both companions in a Traced, and BattleLoop.Play calls that object to get
 * moves, to announce launches and to follow the steps. Its counters and trace are then condensed
 * into an Outcome, which the tests check or compare.
 */
using Solvarin.Core;
using Xunit.Abstractions;

namespace Solvarin.Core.Tests.Learning;

/// <summary>Whole battles played headless through the battle loop.</summary>
public class WholeMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// Record equality compares each member, so comparing two outcomes also compares the full
    /// launch trace and the exact float scores and time, with no tolerance.
    /// </summary>
    private sealed record Outcome(Side Winner, float PlayerScore, float EnemyScore, float Time, int Sent, int Refused, string Trace);

    // Both records command; every order is checked for a reason and every launch traced.
    private sealed class Traced(Companion player, Companion enemy) : IBattleSides
    {
        public int Orders { get; private set; }

        public int Sent { get; private set; }

        public float PlayerScore { get; private set; }

        public float EnemyScore { get; private set; }

        public System.Text.StringBuilder Trace { get; } = new();

        /// <summary>
        /// Holds need a reason too, but only other moves count as orders, because a hold launches
        /// nothing and would otherwise show up as refused.
        /// </summary>
        public IReadOnlyList<Move>? Decide(Match match, Side side)
        {
            var moves = Learner.Decide(match, side, side == Side.Player ? player : enemy);
            foreach (var move in moves)
            {
                Assert.False(string.IsNullOrEmpty(move.Reason));
                if (!move.Hold)
                    Orders++;
            }
            return moves;
        }

        /// <summary>
        /// Appends one token per launch, so a player move from 0 to 3 starts with "p0&gt;3:" and
        /// ends with its ratio and a space. Launch order is therefore part of the trace.
        /// </summary>
        public void Launched(Match match, Side side, Move move)
        {
            Sent++;
            Trace.Append(side == Side.Player ? 'p' : 'e').Append(move.From).Append('>').Append(move.To).Append(':').Append(move.Ratio).Append(' ');
        }

        // The scores of the state before the final step.
        public void Stepped(Match match)
        {
            // Once the match is finished the scores are left alone, so they keep the values of the
            // last unfinished step.
            if (!match.Finished)
                (PlayerScore, EnemyScore) = (match.Score(Side.Player), match.Score(Side.Enemy));
        }
    }

    private static Outcome Play(Match match, Companion player, Companion enemy)
    {
        var sides = new Traced(player, enemy);
        BattleLoop.Play(match, sides);
        // Refused is derived, not observed: 40 orders with 38 launches give 2.
        return new Outcome(match.Winner, sides.PlayerScore, sides.EnemyScore, match.Time, sides.Sent, sides.Orders - sides.Sent, sides.Trace.ToString());
    }

    private void Report(string title, Outcome outcome) => output.WriteLine(
        $"{title}: winner {outcome.Winner}, last scores player {outcome.PlayerScore:F3} / enemy {outcome.EnemyScore:F3}, " +
        $"ended at {outcome.Time:F2} s, {outcome.Sent} orders sent, {outcome.Refused} refused");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void CompanionAgainstEachChapterRivalOnItsArena(int arena)
    {
        // The seed depends only on the arena, so each case is repeatable; arena 3 gives 3 * 137 +
        // 2041 = 2452.
        var match = new Match(arena, arena * 137 + 2041);

        var outcome = Play(match, Learner.NewCompanion(), Learner.Rival(arena));

        Report($"chapter {arena + 1} ({Learner.Rival(arena).Name}), arena {arena}", outcome);
        Assert.True(match.Finished);
        Assert.Equal(0, outcome.Refused);
        // Without this, a battle in which nobody ordered anything would also pass the check for
        // zero refusals.
        Assert.True(outcome.Sent > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(12)]
    public void ExpeditionRivalAgainstTheCompanion(int level)
    {
        var match = Expedition.CreateCoopMatch(level);

        var outcome = Play(match, Learner.NewCompanion(), Learner.ExpeditionRival(level));

        Report($"sea {level} ({Expedition.Name(level)}, {Learner.ExpeditionRival(level).Name})", outcome);
        Assert.True(match.Finished);
        // The tactical rival checks every order it gives, and so does the policy.
        Assert.Equal(0, outcome.Refused);
        Assert.True(outcome.Sent > 0);
    }

    [Fact]
    public void ReplayingAMatchGivesTheSameOrdersAndResult()
    {
        // Each run gets a new match and new companions, since Play runs its match to the end and
        // nothing may carry over into the second run.
        var first = Play(Expedition.CreateCoopMatch(3), Learner.NewCompanion(), Learner.ExpeditionRival(3));
        var second = Play(Expedition.CreateCoopMatch(3), Learner.NewCompanion(), Learner.ExpeditionRival(3));
        Assert.Equal(first, second);

        var chapter = Play(new Match(2, 2 * 137 + 2041), Learner.NewCompanion(), Learner.Rival(2));
        Assert.Equal(chapter, Play(new Match(2, 2 * 137 + 2041), Learner.NewCompanion(), Learner.Rival(2)));
    }
}
