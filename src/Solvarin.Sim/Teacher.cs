using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// A scripted player who teaches by playing: the tactical rival plays the player's side, its shares snapped to the
/// game's share buttons, and every order is taught the way the battle input teaches one.
/// </summary>
public static class Teacher
{
    /// <summary>The tactical rival's level on chapter boards: full strength, spreading to free and bloom islands.</summary>
    public const int ChapterLevel = 10;

    /// <summary>Teaching games are dealt from seeds and seas the evaluation never plays.</summary>
    private const int ChapterSeedBase = 2_000_000;

    private const int FirstSea = 1000;

    private const int MaxGames = 200;

    /// <summary>The share buttons of the battle input.</summary>
    private static ReadOnlySpan<float> Shares => [0.3f, 0.55f, 0.8f];

    /// <summary>
    /// Teaches a copy of <paramref name="start"/> <paramref name="lessons"/> lessons in teaching games of its own
    /// replicate and returns it with the number of lessons it got (fewer only when the games ran out).
    /// </summary>
    public static (Companion Brain, int Lessons) Teach(Companion start, int lessons, bool onSeas, int replicate)
    {
        var brain = start.Clone();
        var given = 0;
        for (var game = 0; game < MaxGames && given < lessons; game++)
        {
            Match match;
            Companion rival;
            int level;
            if (onSeas)
            {
                level = FirstSea + replicate * MaxGames + game;
                match = Expedition.CreateCoopMatch(level);
                rival = Learner.ExpeditionRival(level);
            }
            else
            {
                var arena = game % Learner.RivalOrderLimits.Length;
                level = ChapterLevel;
                match = new Match(arena, ChapterSeedBase + replicate * MaxGames + game);
                rival = Learner.Rival(arena);
            }

            given += PlayTeachingGame(match, ref brain, rival, level, lessons - given);
        }

        return (brain, given);
    }

    /// <summary>The nearest share button; the lower one on a tie.</summary>
    public static float Snap(float ratio)
    {
        var best = Shares[0];
        foreach (var share in Shares)
        {
            if (MathF.Abs(share - ratio) < MathF.Abs(best - ratio))
            {
                best = share;
            }
        }

        return best;
    }

    private static int PlayTeachingGame(Match match, ref Companion brain, Companion rival, int level, int wanted)
    {
        var given = 0;
        var limit = (int)MathF.Round(MathF.Min(3600f, match.TimeLimitSeconds) / Match.StepSeconds) + 1;
        for (var step = 1; step <= limit && !match.Finished && given < wanted; step++)
        {
            match.Step();
            if (match.Finished || step % Battle.DecisionSteps != 0)
            {
                continue;
            }

            var orders = TacticalRival.Decide(match, Side.Player, level);
            var enemyMoves = Learner.Decide(match, Side.Enemy, rival);
            foreach (var order in orders)
            {
                if (order.Hold || given >= wanted)
                {
                    continue;
                }

                var move = new Move { From = order.From, To = order.To, Ratio = Snap(order.Ratio) };
                // As the battle input does: teach a copy on the scene of the order, keep it only if the order went out.
                var taught = brain.Clone();
                if (Learner.Teach(match, Side.Player, taught, move) is not null && match.Send(move, Side.Player))
                {
                    brain = taught;
                    given++;
                }
            }

            Battle.Issue(match, Side.Enemy, enemyMoves);
        }

        return given;
    }
}
