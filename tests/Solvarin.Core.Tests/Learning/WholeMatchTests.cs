/*
 * Runs full matches and checks that they finish, that orders go out with none refused, and that a
 * rerun gives the same result. Play drives one match: it steps the simulation, asks both brains
 * for moves at intervals, sends those moves and condenses the course of play into an Outcome. The
 * two theories feed it chapter arenas and expedition levels, and the replay fact compares
 * Outcomes. Play advances the match it is given, so each run needs a newly built one.
 */
using Solvarin.Core;
using Xunit.Abstractions;

namespace Solvarin.Core.Tests.Learning;

/// <summary>Whole battles played headless, both sides deciding every 20 steps as the battle loop does.</summary>
public class WholeMatchTests(ITestOutputHelper output)
{
    private const int DecisionTicks = 20;

    /// <summary>
    /// Record equality compares members by value, so two outcomes are equal only when scores, time,
    /// counts and the Trace of sent orders all agree exactly.
    /// </summary>
    private sealed record Outcome(Side Winner, float PlayerScore, float EnemyScore, float Time, int Sent, int Refused, string Trace);

    private static Outcome Play(Match match, Companion player, Companion enemy)
    {
        var sent = 0;
        var refused = 0;
        var trace = new System.Text.StringBuilder();
        float playerScore = match.Score(Side.Player), enemyScore = match.Score(Side.Enemy);
        // A time limit above 3600 s is cut to that, which bounds the loop; the extra step covers a
        // clock that rounding leaves just short of the limit.
        var limit = (int)MathF.Round(MathF.Min(3600f, match.TimeLimitSeconds) / Match.StepSeconds) + 1;
        for (var step = 1; step <= limit && !match.Finished; step++)
        {
            // Read before the step, so the outcome keeps the scores from just before the step that
            // ended the match.
            playerScore = match.Score(Side.Player);
            enemyScore = match.Score(Side.Enemy);
            match.Step();
            if (match.Finished || step % DecisionTicks != 0)
                continue;
            // The player's orders are sent before the enemy decides, so the enemy chooses on a sea
            // already changed in this step.
            foreach (var (side, brain) in new[] { (Side.Player, player), (Side.Enemy, enemy) })
            {
                foreach (var move in Learner.Decide(match, side, brain))
                {
                    Assert.False(string.IsNullOrEmpty(move.Reason));
                    if (move.Hold)
                        continue;
                    if (match.Send(move, side))
                    {
                        sent++;
                        trace.Append(side == Side.Player ? 'p' : 'e').Append(move.From).Append('>').Append(move.To).Append(':').Append(move.Ratio).Append(' ');
                    }
                    else
                    {
                        refused++;
                    }
                }
            }
        }
        return new Outcome(match.Winner, playerScore, enemyScore, match.Time, sent, refused, trace.ToString());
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
        var match = new Match(arena, arena * 137 + 2041);

        var outcome = Play(match, Learner.NewCompanion(), Learner.Rival(arena));

        Report($"chapter {arena + 1} ({Learner.Rival(arena).Name}), arena {arena}", outcome);
        // Play also returns when its step limit runs out, so its return alone does not prove that
        // the match ended.
        Assert.True(match.Finished);
        Assert.Equal(0, outcome.Refused);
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
        var first = Play(Expedition.CreateCoopMatch(3), Learner.NewCompanion(), Learner.ExpeditionRival(3));
        var second = Play(Expedition.CreateCoopMatch(3), Learner.NewCompanion(), Learner.ExpeditionRival(3));
        Assert.Equal(first, second);

        var chapter = Play(new Match(2, 2 * 137 + 2041), Learner.NewCompanion(), Learner.Rival(2));
        Assert.Equal(chapter, Play(new Match(2, 2 * 137 + 2041), Learner.NewCompanion(), Learner.Rival(2)));
    }
}
