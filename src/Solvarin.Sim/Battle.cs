using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// One AI-against-AI game played as the battle screen plays it when the companion commands alone: a decision
/// pass every 20 steps (2/3 s), both sides deciding on the same state, the player's orders sent first.
/// </summary>
public static class Battle
{
    public const int DecisionSteps = 20;

    /// <summary>
    /// Plays <paramref name="match"/> to its end. The records are used as given; callers hand each game its own
    /// copies, because deciding may repair a record.
    /// </summary>
    public static Outcome Play(Match match, Companion player, Companion enemy, Side companionSide, Activity? activity = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        // The rules end every match at its time limit; the bound only guards against a broken limit.
        var limit = (int)MathF.Round(MathF.Min(3600f, match.TimeLimitSeconds) / Match.StepSeconds) + 1;
        for (var step = 1; step <= limit && !match.Finished; step++)
        {
            match.Step();
            if (match.Finished || step % DecisionSteps != 0)
            {
                continue;
            }

            var playerMoves = Learner.Decide(match, Side.Player, player);
            var enemyMoves = Learner.Decide(match, Side.Enemy, enemy);
            var playerLaunches = Issue(match, Side.Player, playerMoves);
            var enemyLaunches = Issue(match, Side.Enemy, enemyMoves);
            if (activity is not null)
            {
                var mine = companionSide == Side.Player ? playerMoves : enemyMoves;
                activity.Decisions += mine.Count;
                activity.Holds += mine.Count(move => move.Hold);
                activity.Launches += companionSide == Side.Player ? playerLaunches : enemyLaunches;
            }
        }

        var result = match.Winner == Side.Neutral ? GameResult.Draw
            : match.Winner == companionSide ? GameResult.Win
            : GameResult.Loss;
        return new Outcome(result, match.Score(companionSide), match.Time);
    }

    /// <summary>Sends every order that is not a hold; returns how many fleets left.</summary>
    public static int Issue(Match match, Side side, List<Move> moves)
    {
        var launched = 0;
        foreach (var move in moves)
        {
            if (!move.Hold && match.Send(move, side))
            {
                launched++;
            }
        }

        return launched;
    }
}
