using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// One AI-against-AI game played as the battle screen plays it when the companion commands alone: through
/// <see cref="BattleLoop"/>, the loop the battle screen's session runs.
/// </summary>
public static class Battle
{
    /// <summary>
    /// Plays <paramref name="match"/> to its end. The records are used as given; callers hand each game its own
    /// copies, because deciding may repair a record.
    /// </summary>
    public static Outcome Play(Match match, Companion player, Companion enemy, Side companionSide, Activity? activity = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        BattleLoop.Play(match, new CountedSides(player, enemy, companionSide, activity));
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

    // Both records command; the companion's decisions, holds and launches are counted when asked.
    private sealed class CountedSides(Companion player, Companion enemy, Side companionSide, Activity? activity) : IBattleSides
    {
        public IReadOnlyList<Move>? Decide(Match match, Side side)
        {
            var moves = Learner.Decide(match, side, side == Side.Player ? player : enemy);
            if (activity is not null && side == companionSide)
            {
                activity.Decisions += moves.Count;
                activity.Holds += moves.Count(move => move.Hold);
            }

            return moves;
        }

        public void Launched(Match match, Side side, Move move)
        {
            if (activity is not null && side == companionSide)
            {
                activity.Launches++;
            }
        }
    }
}
