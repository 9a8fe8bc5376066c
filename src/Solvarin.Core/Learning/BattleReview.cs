namespace Solvarin.Core;

/// <summary>
/// Samples a battle every 2 s of match time and afterwards picks the moment after which the
/// player's position fell the most, as a scene to review and teach on.
/// </summary>
public sealed class BattleReview
{
    private const float IntervalSeconds = 2f;
    private const float IntervalTolerance = 0.001f;
    // One sample every 2 s for about three minutes; later states are not kept.
    private const int SampleLimit = 91;
    private const float EndMarginSeconds = 5f;
    private const int FallSpan = 3;
    private const float FallMinSeconds = 3.9f;

    private readonly List<Match> samples = [];

    /// <summary>The number of samples kept.</summary>
    public int Count => samples.Count;

    /// <summary>Keeps an independent copy of the state when the next sample is due.</summary>
    public void Record(Match? match)
    {
        if (match == null || match.Finished)
            return;
        if (samples.Count > 0 && match.Time < samples[^1].Time + IntervalSeconds - IntervalTolerance)
            return;
        if (samples.Count >= SampleLimit)
            return;
        samples.Add(match.Clone());
    }

    /// <summary>
    /// A copy of the sample followed by the steepest fall of the player's balance over the next
    /// three samples, at least 5 s before <paramref name="end"/>; the first sample when none qualifies.
    /// </summary>
    public Match? Suggest(Match? end)
    {
        if (samples.Count == 0)
            return null;
        var best = samples[0];
        var bestFall = float.NegativeInfinity;
        var limit = end != null ? end.Time - EndMarginSeconds : float.MaxValue;
        for (var i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            if (s.Time > limit)
                continue;
            var t = samples[Math.Min(samples.Count - 1, i + FallSpan)];
            if (t.Time < s.Time + FallMinSeconds)
                continue;
            var fall = Balance(s) - Balance(t);
            if (fall > bestFall)
            {
                best = s;
                bestFall = fall;
            }
        }
        return best.Clone();
    }

    /// <summary>The player's material: own islands and fleets minus everyone else's.</summary>
    // Unlike Match.Score this gives a bloom island no extra 8: the review looks for where material was lost, and a
    // bloom island's worth already shows in its higher production, while Score's bonus only settles a result at the
    // time limit. Adding it here would move the scenes that reviews of saved attempts have been offering.
    public static float Balance(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var total = 0f;
        foreach (var island in match.Islands)
        {
            if (island.Owner == Side.Neutral)
                continue;
            var value = 3f * island.Production + 8f + 0.12f * island.Troops;
            if (island.Kind == IslandKind.Home)
                value += 25f;
            total += island.Owner == Side.Player ? value : -value;
        }
        foreach (var fleet in match.Fleets)
        {
            var value = 0.12f * fleet.Amount;
            total += fleet.Owner == Side.Player ? value : -value;
        }
        return total;
    }
}
