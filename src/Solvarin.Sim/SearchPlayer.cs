using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// A strong player: for each own island that could send, every move it has (the hold included) is tried on a copy
/// of the scene and played on for five seconds against the battle's real rival, the other own islands waiting; the
/// move with the best score then is its order. Equal scores keep the earlier move, so the hold wins a tie.
/// </summary>
public sealed class SearchPlayer : TeachingPlayer
{
    /// <summary>Steps each tried move is played on (5 s).</summary>
    public const int RolloutSteps = 150;

    public override string Name => "search";

    public override string Description => "a 5-second rollout search over each island's moves";

    public override List<Move> Sends(Match match, Companion rival, int level)
    {
        var sends = new List<Move>();
        var candidates = match.Candidates(Side.Player);
        foreach (var group in candidates.GroupBy(move => move.From))
        {
            var moves = group.ToList();
            if (moves.Count < 2)
            {
                continue;
            }

            Move? best = null;
            var bestScore = float.NegativeInfinity;
            foreach (var move in moves)
            {
                var score = Rollout(match, rival, move);
                if (score > bestScore)
                {
                    best = move;
                    bestScore = score;
                }
            }

            if (best is { Hold: false })
            {
                sends.Add(new Move { From = best.From, To = best.To, Ratio = best.Ratio });
            }
        }

        return sends;
    }

    private static float Rollout(Match match, Companion rival, Move move)
    {
        var copy = match.Clone();
        if (!move.Hold)
        {
            copy.Send(move, Side.Player);
        }

        for (var step = 0; step < RolloutSteps && !copy.Finished; step++)
        {
            copy.Step();
            if (!copy.Finished && StepsInto(copy) % GameRules.DecisionTicks == 0)
            {
                Battle.Issue(copy, Side.Enemy, Learner.Decide(copy, Side.Enemy, rival));
            }
        }

        return copy.Score(Side.Player);
    }

    // The battle's own step count: decisions fall where the battle would take them.
    private static int StepsInto(Match match) => (int)MathF.Round(match.Time / Match.StepSeconds, MidpointRounding.ToEven);
}
