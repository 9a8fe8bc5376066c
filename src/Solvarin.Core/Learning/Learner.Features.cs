/*
 * Turns a move in the current match into the numbers that the companion's linear models multiply
 * by their learned weights. ActionScore weighs the result of Features and, for a send, subtracts a
 * penalty for straying from the share that PredictQuantity derives from QuantityFeatures. A slot
 * left at 0 adds nothing to a sum, so each branch fills just the slots that apply to its kind of
 * move. Threat and EffectiveDefense count fleets under way, so the values hold only for the match
 * state passed in.
 */
namespace Solvarin.Core;

public static partial class Learner
{
    /// <summary>The 19 decision features of a move for <paramref name="side"/>; <paramref name="supply"/> may be null.</summary>
    public static float[] Features(Match match, Side side, Move move, SupplyObservation? supply)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(move);
        var x = new float[FeatureCount];
        var source = TacticalRival.IslandAt(match, move.From);
        // With no source even the bias stays 0, so the weights have no effect.
        if (source == null)
            return x;
        x[DecisionFeature.Bias] = 1f;

        if (move.Hold)
        {
            x[DecisionFeature.Hold] = 1f;
            // Grows as the garrison shrinks: 12 troops or more give 0, 9 give 0.25, none gives 1.
            x[DecisionFeature.SmallGarrison] = Match.Clamp((12f - source.Troops) / 12f, 0f, 1f);
            x[DecisionFeature.HoldThreat] = Threat(match, source, side);
            return x;
        }

        var target = TacticalRival.IslandAt(match, move.To);
        if (target == null)
            return x;
        var own = target.Owner == side;
        var hostile = !own && target.Owner != Side.Neutral;

        x[DecisionFeature.NeutralTarget] = target.Owner == Side.Neutral ? 1f : 0f;
        x[DecisionFeature.HostileTarget] = hostile ? 1f : 0f;
        x[DecisionFeature.OwnTarget] = own ? 1f : 0f;
        x[DecisionFeature.BloomTarget] = target.Kind == IslandKind.Bloom && !own ? 1f : 0f;
        x[DecisionFeature.HostileHome] = hostile && target.Kind == IslandKind.Home ? 1f : 0f;
        x[DecisionFeature.OwnHome] = own && target.Kind == IslandKind.Home ? 1f : 0f;
        x[DecisionFeature.SourceFill] = Fill(source);
        x[DecisionFeature.Closeness] = 1f - Match.Clamp(Match.Distance(source, target), 0f, 1f);
        x[DecisionFeature.SourceThreat] = Threat(match, source, side);
        // Own and other targets fill separate slots, so their weights are learned apart; without a
        // supply observation its slots stay 0.
        if (own)
        {
            x[DecisionFeature.TargetThreat] = Threat(match, target, side);
            supply?.Write(match, move, x);
        }
        else
        {
            // Counts the whole garrison, not move.Ratio, so sends of different shares to one such
            // target get equal features and differ only by ActionScore's ratio penalty. 40 troops
            // against a defense of 19 give 21 / 35 = 0.6.
            x[DecisionFeature.AttackMargin] = Match.Clamp((source.Troops - EffectiveDefense(match, target, side)) / 35f, -1f, 1f);
            x[DecisionFeature.TargetProduction] = Match.Clamp(target.Production / 3f, 0f, 1f);
        }
        return x;
    }

    /// <summary>The 6 quantity features from which the companion predicts the share it sends.</summary>
    public static float[] QuantityFeatures(Match match, Side side, Move move)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(move);
        var f = new float[RatioFeatureCount];
        var source = TacticalRival.IslandAt(match, move.From);
        // A hold is its own target, so both fill slots are equal.
        var target = move.Hold ? source : TacticalRival.IslandAt(match, move.To);
        if (source == null || target == null)
            return f;
        f[QuantityFeature.Bias] = 1f;
        f[QuantityFeature.SourceFill] = Fill(source);
        f[QuantityFeature.TargetFill] = Fill(target);
        f[QuantityFeature.NeutralTarget] = target.Owner == Side.Neutral ? 1f : 0f;
        f[QuantityFeature.NotOwnTarget] = target.Owner != side ? 1f : 0f;
        f[QuantityFeature.SourceThreat] = Threat(match, source, side);
        return f;
    }

    /// <summary>Net pressure of the fleets heading to the island, seen by <paramref name="side"/>, in 0..2.</summary>
    public static float Threat(Match match, Island island, Side side)
    {
        var sum = 0f;
        foreach (var fleet in match.Fleets)
        {
            if (fleet.To != island.Id)
                continue;
            if (fleet.Owner != side)
                sum += fleet.Amount;
            else
                sum -= fleet.Amount;
        }
        // 30 hostile and 10 own troops heading for a garrison of 15 give 20 / 20 = 1. Stronger own
        // support clamps to 0.
        return Match.Clamp(sum / MathF.Max(5f, island.Troops + 5f), 0f, 2f);
    }

    /// <summary>What <paramref name="side"/> still has to overcome at the target: garrison plus others' fleets minus its own.</summary>
    public static float EffectiveDefense(Match match, Island target, Side side)
    {
        var defense = target.Troops;
        foreach (var fleet in match.Fleets)
        {
            if (fleet.To != target.Id)
                continue;
            if (fleet.Owner != side)
                defense += fleet.Amount;
            else
                defense -= fleet.Amount;
        }
        // Not clamped: own fleets larger than the defense make it negative, which raises the
        // attack margin.
        return defense;
    }

    /// <summary>
    /// The floor of 1 avoids dividing by a zero capacity.
    /// </summary>
    private static float Fill(Island island) => Match.Clamp(island.Troops / MathF.Max(1f, island.Capacity), 0f, 1f);
}
