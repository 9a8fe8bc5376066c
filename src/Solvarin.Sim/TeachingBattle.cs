using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// A teaching battle as the battle screen runs one: time stands still until the player shows a move (or lets time
/// run), then four seconds of match time pass through <see cref="BattleLoop"/>, the rival deciding and the
/// player's side sending nothing it was not shown, and time stops again.
/// </summary>
public static class TeachingBattle
{
    /// <summary>The steps that run after each lesson before time stops again.</summary>
    public const int ObserveSteps = (int)(BattleSession.ObserveSeconds / Match.StepSeconds + 0.5f);

    /// <summary>
    /// Plays the teaching battle until it ends or <paramref name="lessons"/> lessons were given, asking
    /// <paramref name="lesson"/> for the move to show each time the battle stands still (null lets time run).
    /// <paramref name="brain"/> becomes the taught record.
    /// </summary>
    public static void Play(Match match, ref Companion brain, Companion rival, int lessons, Func<Match, Move?> lesson,
        LessonRule rule, LessonTally tally)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(lesson);
        var limit = (int)MathF.Round(MathF.Min(3600f, match.TimeLimitSeconds) / Match.StepSeconds) + 1;
        var sides = new RivalAlone(rival);
        var given = 0;
        var step = 0;
        while (step < limit && !match.Finished && given < lessons)
        {
            if (lesson(match) is { } move && Teacher.Give(match, ref brain, move, rule, tally))
            {
                given++;
            }

            for (var observed = 0; observed < ObserveSteps && step < limit && !match.Finished; observed++)
            {
                BattleLoop.Step(match, sides);
                step++;
            }
        }
    }

    // While the player teaches, only the rival decides.
    private sealed class RivalAlone(Companion rival) : IBattleSides
    {
        public IReadOnlyList<Move>? Decide(Match match, Side side) =>
            side == Side.Enemy ? Learner.Decide(match, Side.Enemy, rival) : null;
    }
}
