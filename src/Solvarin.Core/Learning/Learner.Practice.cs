namespace Solvarin.Core;

public static partial class Learner
{
    private const int FirstSeedMask = 0x051E23A1;
    private const int SecondSeedMask = 0x017B952F;
    private const int TrialSteps = 2700;
    private const float PracticeRequiredImprovement = 0.025f;
    private const float PracticeDecisionTolerance = 0.075f;
    private const float PracticeQuantityTolerance = 0.01f;

    internal const string AcceptedSummary = "同じ条件の腕試しで改善を確認。教わった戦い方も残っています";
    internal const string NotImprovedSummary = "今回の腕試しでは改善を確認できず、今の相棒を残しました";
    internal const string TeachingLostSummary = "教わった判断が崩れたため、今の相棒を残しました";

    /// <summary>
    /// Proposes a slightly perturbed copy of <paramref name="current"/> and evaluates it on two seas
    /// derived from <paramref name="seed"/>. <paramref name="current"/> is not changed.
    /// </summary>
    public static TrialReport Practice(Companion current, int arena, int seed) =>
        Practice(current, arena, seed, PracticeRule.Shipped);

    /// <summary>As <see cref="Practice(Companion, int, int)"/>, by <paramref name="rule"/>.</summary>
    public static TrialReport Practice(Companion current, int arena, int seed, PracticeRule rule)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(rule);
        var candidate = current.Clone();
        Ensure(candidate);
        var random = new SeedRandom(seed);
        var weights = candidate.Weights;
        // The bias weight stays put; exactly 18 draws, in index order.
        for (var i = DecisionFeature.Bias + 1; i < FeatureCount; i++)
            weights[i] = Match.Clamp(weights[i] + (random.NextFloat() - 0.5f) * rule.Perturbation, -TeachWeightBound, TeachWeightBound);
        if (candidate.Generation < int.MaxValue)
            candidate.Generation++;
        return EvaluateCandidate(current, candidate, arena, PracticeSeeds(seed, rule.Seeds), rule.Test);
    }

    /// <summary>The seas of a practice: the seed under each mask, then the same again shifted by one per round.</summary>
    private static int[] PracticeSeeds(int seed, int count)
    {
        var seeds = new int[Math.Max(1, count)];
        for (var i = 0; i < seeds.Length; i++)
            seeds[i] = unchecked((seed ^ (i % 2 == 0 ? FirstSeedMask : SecondSeedMask)) + i / 2);
        return seeds;
    }

    /// <summary>
    /// Plays both records on both sides of every seed's sea against the arena's chapter rival and
    /// accepts the candidate only when it scores better by more than 0.025 and keeps every lesson.
    /// Neither record is changed; the report holds a private copy of the candidate.
    /// </summary>
    public static TrialReport EvaluateCandidate(Companion current, Companion candidate, int arena, IReadOnlyList<int>? seeds) =>
        EvaluateCandidate(current, candidate, arena, seeds, PracticeRule.Shipped.Test);

    /// <summary>As <see cref="EvaluateCandidate(Companion, Companion, int, IReadOnlyList{int})"/>, checking lessons by <paramref name="test"/>.</summary>
    public static TrialReport EvaluateCandidate(Companion current, Companion candidate, int arena, IReadOnlyList<int>? seeds, LessonTest test)
    {
        if (seeds == null || seeds.Count == 0)
            throw new ArgumentException("評価用seedが必要です", nameof(seeds));
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(candidate);
        var c = current.Clone();
        var k = candidate.Clone();
        Ensure(c);
        Ensure(k);

        var report = new TrialReport { Candidate = k };
        foreach (var seed in seeds)
        {
            foreach (var side in TrialSides)
            {
                report.BeforeScore += TrialMatch(c, arena, seed, side);
                report.AfterScore += TrialMatch(k, arena, seed, side);
                report.Games += 2;
            }
        }
        var games = (float)(2 * seeds.Count);
        report.BeforeScore /= games;
        report.AfterScore /= games;

        report.TeachingPreserved = PreservesTeaching(c, k, test);
        Judge(report);
        return report;
    }

    /// <summary>The verdict: a lesson lost always rejects; otherwise more than 0.025 better accepts.</summary>
    internal static void Judge(TrialReport report)
    {
        if (report.TeachingPreserved)
        {
            report.Accepted = report.AfterScore > report.BeforeScore + PracticeRequiredImprovement;
            report.Summary = report.Accepted ? AcceptedSummary : NotImprovedSummary;
        }
        else
        {
            report.Accepted = false;
            report.Summary = TeachingLostSummary;
        }
    }

    private static ReadOnlySpan<Side> TrialSides => [Side.Player, Side.Enemy];

    /// <summary>
    /// One trial game on the standard arena: <paramref name="learner"/> plays <paramref name="side"/>
    /// against the arena's chapter rival for at most 90 s. Returns the final score of that side.
    /// </summary>
    public static float TrialMatch(Companion learner, int arena, int seed, Side side)
    {
        ArgumentNullException.ThrowIfNull(learner);
        if (side != Side.Player && side != Side.Enemy)
            throw new ArgumentOutOfRangeException(nameof(side), side, "A trial is played by Player or Enemy.");
        var match = new Match(arena, seed);
        var opponent = Rival(arena);
        var playerBrain = side == Side.Player ? learner : opponent;
        var enemyBrain = side == Side.Enemy ? learner : opponent;
        var sides = new RecordSides(playerBrain, enemyBrain);
        // A trial also judges the opening: one pass before the first step, then the battle loop.
        BattleLoop.Decide(match, sides);
        BattleLoop.Play(match, sides, TrialSteps);
        return match.Score(side);
    }

    /// <summary>
    /// True unless some lesson of <paramref name="current"/> is made clearly weaker by
    /// <paramref name="candidate"/>: its preference over the average alternative drops by more than
    /// 0.075, or (for sends) its predicted share moves more than 0.01 further from the taught one.
    /// </summary>
    public static bool PreservesTeaching(Companion current, Companion candidate) =>
        PreservesTeaching(current, candidate, PracticeRule.Shipped.Test);

    /// <summary>As <see cref="PreservesTeaching(Companion, Companion)"/>, by <paramref name="test"/>.</summary>
    public static bool PreservesTeaching(Companion current, Companion candidate, LessonTest test)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(candidate);
        if (current.Memories == null)
            return true;
        RequireLayout(current, nameof(current));
        RequireLayout(candidate, nameof(candidate));
        foreach (var memory in current.Memories)
        {
            if (memory == null)
                continue;
            var features = memory.Features;
            var comparison = memory.ComparisonFeatures;
            if (features == null || comparison == null || features.Length != FeatureCount || comparison.Length != FeatureCount)
                continue;

            var a = 0f;
            var b = 0f;
            for (var i = 0; i < FeatureCount; i++)
            {
                var d = features[i] - comparison[i];
                a += d * current.Weights[i];
                b += d * candidate.Weights[i];
            }
            var weaker = b < a - PracticeDecisionTolerance;
            // Read by decision, a lesson the current companion keeps only has to stay kept.
            if (test == LessonTest.Decision ? (a > 0f ? b <= 0f : weaker) : weaker)
                return false;

            var quantity = memory.QuantityFeatures;
            if (!memory.Hold && quantity != null && quantity.Length == RatioFeatureCount)
            {
                var qc = PredictQuantity(current, quantity);
                var qk = PredictQuantity(candidate, quantity);
                var further = MathF.Abs(qk - memory.Ratio) > MathF.Abs(qc - memory.Ratio) + PracticeQuantityTolerance;
                var button = GameRules.NearestShare(memory.Ratio);
                if (test == LessonTest.Decision && GameRules.NearestShare(qc) == button ? GameRules.NearestShare(qk) != button : further)
                    return false;
            }
        }
        return true;
    }

    // The lesson test reads both weight tables directly; a record of another layout is a caller's error.
    private static void RequireLayout(Companion brain, string name)
    {
        if (brain.Weights == null || brain.Weights.Length != FeatureCount
            || brain.RatioWeights == null || brain.RatioWeights.Length != RatioFeatureCount)
        {
            throw new ArgumentException("The record's weight tables have the wrong layout.", name);
        }
    }
}
