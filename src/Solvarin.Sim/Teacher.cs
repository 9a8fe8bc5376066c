using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// Teaching as the battle input teaches: a copy of the companion is taught on the scene of the order, the order is
/// sent, and the copy is kept only when the send went out (a hold is kept at once, since it sends nothing).
/// </summary>
public static class Teacher
{
    /// <summary>The tactical rival's level on chapter boards: full strength, spreading to free and bloom islands.</summary>
    public const int ChapterLevel = 10;

    /// <summary>Teaching games are dealt from seeds and seas the evaluation never plays.</summary>
    private const int ChapterSeedBase = 2_000_000;

    private const int FirstSea = 1000;

    private const int MaxGames = 200;

    /// <summary>
    /// Teaches a copy of <paramref name="start"/> <paramref name="lessons"/> lessons in teaching games of its own
    /// replicate, the scripted player playing the player's side whole and every order of it being a lesson, and
    /// returns it with what the lessons did (fewer lessons only when the games ran out).
    /// </summary>
    public static (Companion Brain, LessonTally Lessons) Teach(
        Companion start, int lessons, bool onSeas, int replicate, TeachingPlayer player, bool holds, LessonRule rule)
    {
        var brain = start.Clone();
        var tally = new LessonTally();
        for (var game = 0; game < MaxGames && tally.Lessons < lessons; game++)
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

            PlayTeachingGame(match, ref brain, rival, level, lessons, player, holds, rule, tally);
        }

        return (brain, tally);
    }

    /// <summary>
    /// Teaches one order on the current scene and, for a send, sends it. Returns whether the lesson was given;
    /// <paramref name="brain"/> becomes the taught record only then.
    /// </summary>
    public static bool Give(Match match, ref Companion brain, Move order, LessonRule rule, LessonTally tally)
    {
        var taught = brain.Clone();
        if (Learner.Teach(match, Side.Player, taught, order, rule) is null)
        {
            return false;
        }

        // The scene of the lesson, before the order changes it.
        var scene = order.Hold ? match : match.Clone();
        if (!order.Hold && !match.Send(order, Side.Player))
        {
            return false;
        }

        var change = 0.0;
        for (var i = 0; i < Learner.FeatureCount; i++)
        {
            change += Math.Abs(taught.Weights[i] - brain.Weights[i]);
        }

        var unchanged = taught.Weights.AsSpan().SequenceEqual(brain.Weights) && taught.RatioWeights.AsSpan().SequenceEqual(brain.RatioWeights);
        brain = taught;
        if (order.Hold)
        {
            tally.Holds++;
        }
        else
        {
            tally.Sends++;
        }

        tally.WeightChange += change;
        tally.Unchanged += unchanged ? 1 : 0;
        var now = DecisionComparison.DecideSource(scene, Side.Player, brain, order.From);
        if (Learner.Equivalent(now, order))
        {
            if (order.Hold)
            {
                tally.HoldsFollowed++;
            }
            else
            {
                tally.SendsFollowed++;
            }
        }
        return true;
    }

    private static void PlayTeachingGame(Match match, ref Companion brain, Companion rival, int level, int lessons,
        TeachingPlayer player, bool holds, LessonRule rule, LessonTally tally)
    {
        var sides = new TeachingSides(brain, rival, level, lessons, player, holds, rule, tally);
        var limit = (int)MathF.Round(MathF.Min(3600f, match.TimeLimitSeconds) / Match.StepSeconds) + 1;
        for (var step = 1; step <= limit && !match.Finished && tally.Lessons < lessons; step++)
        {
            BattleLoop.Step(match, sides);
        }

        brain = sides.Brain;
    }

    // The scripted player's orders land as lessons, until enough were given; the rival's are sent.
    private sealed class TeachingSides(Companion brain, Companion rival, int level, int lessons,
        TeachingPlayer player, bool holds, LessonRule rule, LessonTally tally) : IBattleSides
    {
        public Companion Brain => brain;

        public IReadOnlyList<Move>? Decide(Match match, Side side) =>
            side == Side.Player ? player.Orders(match, rival, level, holds) : Learner.Decide(match, Side.Enemy, rival);

        public bool Land(Match match, Side side, Move move)
        {
            if (side != Side.Player)
            {
                return !move.Hold && match.Send(move, side);
            }

            return tally.Lessons < lessons && Give(match, ref brain, move, rule, tally);
        }
    }
}
