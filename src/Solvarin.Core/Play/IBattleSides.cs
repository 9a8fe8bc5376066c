namespace Solvarin.Core;

/// <summary>Who commands the two sides of a battle that <see cref="BattleLoop"/> runs.</summary>
public interface IBattleSides
{
    /// <summary>The orders of <paramref name="side"/> judged on <paramref name="match"/> as it stands; null when the side gives none.</summary>
    IReadOnlyList<Move>? Decide(Match match, Side side);

    /// <summary>
    /// Lands one order of <paramref name="side"/> from this pass; false when nothing went out. Sends it by default,
    /// a hold changing nothing on the board.
    /// </summary>
    bool Land(Match match, Side side, Move move) => !move.Hold && match.Send(move, side);

    /// <summary>An order of <paramref name="side"/> from this pass that landed.</summary>
    void Launched(Match match, Side side, Move move)
    {
    }

    /// <summary>The match has just taken a step; the decision pass of that step, if due, comes after this.</summary>
    void Stepped(Match match)
    {
    }
}
