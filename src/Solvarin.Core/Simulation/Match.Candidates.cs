namespace Solvarin.Core;

public sealed partial class Match
{
    /// <summary>The reason shown for waiting.</summary>
    public const string HoldReason = "兵力をためる";

    /// <summary>
    /// Every decision <paramref name="side"/> may take now, in a fixed order: per owned island its hold, then three
    /// launch shares to every island it may send to. A new list owned by the caller; the match is not changed.
    /// </summary>
    public List<Move> Candidates(Side side)
    {
        var moves = new List<Move>();
        if (side == Side.Neutral || Finished)
        {
            return moves;
        }

        foreach (Island s in Islands)
        {
            if (s.Owner != side)
            {
                continue;
            }

            moves.Add(new Move(s.Id, s.Id, 0f, hold: true, reason: HoldReason));
            foreach (Island t in Islands)
            {
                if (!CanSend(s.Id, t.Id, side))
                {
                    continue;
                }

                moves.Add(new Move(s.Id, t.Id, 0.3f));
                moves.Add(new Move(s.Id, t.Id, GameRules.MiddleShare));
                moves.Add(new Move(s.Id, t.Id, 0.8f));
            }
        }

        return moves;
    }
}
