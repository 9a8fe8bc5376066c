namespace Solvarin.Core;

/// <summary>
/// The order every battle runs in, whoever plays it: one match step; then, every
/// <see cref="GameRules.DecisionTicks"/> steps while the match runs on, a decision pass in which both sides judge
/// the same state before either order lands, the player's orders first.
/// </summary>
public static class BattleLoop
{
    /// <summary>Whether the step the match has just taken is followed by a decision pass.</summary>
    public static bool DecisionDue(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return !match.Finished && match.Tick % GameRules.DecisionTicks == 0;
    }

    /// <summary>One step of <paramref name="match"/> and the decision pass that follows it when due.</summary>
    public static void Step(Match match, IBattleSides sides)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(sides);
        match.Step();
        sides.Stepped(match);
        if (DecisionDue(match))
            Decide(match, sides);
    }

    /// <summary>Plays <paramref name="match"/> to its end, or for at most <paramref name="maxSteps"/> steps.</summary>
    public static void Play(Match match, IBattleSides sides, int maxSteps = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(match);
        // The rules end every match at its time limit; the bound only guards against a broken limit.
        var limit = Math.Min(maxSteps, (int)MathF.Round(MathF.Min(3600f, match.TimeLimitSeconds) / Match.StepSeconds) + 1);
        for (var step = 0; step < limit && !match.Finished; step++)
            Step(match, sides);
    }

    /// <summary>A decision pass: both sides judge the same state, then the player's orders land, then the rival's.</summary>
    public static void Decide(Match match, IBattleSides sides)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(sides);
        var mine = sides.Decide(match, Side.Player);
        var theirs = sides.Decide(match, Side.Enemy);
        Issue(match, Side.Player, mine, sides);
        Issue(match, Side.Enemy, theirs, sides);
    }

    /// <summary>Lands the orders of <paramref name="side"/> in their order, as a decision pass does.</summary>
    public static void Issue(Match match, Side side, IReadOnlyList<Move>? orders, IBattleSides sides)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(sides);
        if (orders == null)
            return;
        for (var i = 0; i < orders.Count; i++)
        {
            var move = orders[i];
            if (move != null && sides.Land(match, side, move))
                sides.Launched(match, side, move);
        }
    }
}
