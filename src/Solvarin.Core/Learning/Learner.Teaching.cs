namespace Solvarin.Core;

public static partial class Learner
{
    private const float TeachWeightBound = 7f;
    private const float TeachQuantityBound = 6f;
    private const int TeachMemoryLimit = GameRules.MemoryLimit;
    private const int TeachEvidenceVersion = 1;
    private const float EquivalentRatioTolerance = 0.001f;

    /// <summary>
    /// Teaches <paramref name="brain"/> the player's move and remembers it with the evidence. A lesson the island
    /// already follows changes nothing. Otherwise the older habits first fade a little toward the defaults, then
    /// softmax steps toward the move over the moves its island could have made, each with a delta step toward its
    /// share of troops, run until the island would choose it. A send leaves the weights only holds have; a hold
    /// moves only the weights of the island's own situation (see <see cref="HoldLessonMoves"/>). Returns null,
    /// teaching nothing, when the move could not be carried out.
    /// </summary>
    public static TeachingMemory? Teach(Match match, Side side, Companion brain, Move? chosen) =>
        Teach(match, side, brain, chosen, LessonRule.Shipped);

    /// <summary>As <see cref="Teach(Match, Side, Companion, Move?)"/>, by <paramref name="rule"/>.</summary>
    public static TeachingMemory? Teach(Match match, Side side, Companion brain, Move? chosen, LessonRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        Ensure(brain);
        ArgumentNullException.ThrowIfNull(match);
        if (side == Side.Neutral || chosen == null || match.Finished)
            return null;
        var source = match.Find(chosen.From);
        if (source == null || source.Owner != side)
            return null;
        if (!chosen.Hold && (!match.CanSend(chosen.From, chosen.To, side)
            || !float.IsFinite(chosen.Ratio) || chosen.Ratio <= 0f || chosen.Ratio > 1f))
        {
            return null;
        }

        var beforeMove = DecisionComparison.DecideSource(match, side, brain, chosen.From);

        var alternatives = Alternatives(match, side, chosen);
        var supply = SupplyObservation.Create(match, side);
        var x = Features(match, side, chosen, supply);
        var pBefore = Probability(match, side, brain, chosen, alternatives);
        var qf = QuantityFeatures(match, side, chosen);

        // Features of every alternative; the scene does not change, so they hold for all passes.
        var alternativeFeatures = new float[alternatives.Count][];
        var comparison = new float[FeatureCount];
        var others = 0;
        for (var k = 0; k < alternatives.Count; k++)
        {
            alternativeFeatures[k] = Features(match, side, alternatives[k], supply);
            if (Equivalent(alternatives[k], chosen))
                continue;
            for (var i = 0; i < FeatureCount; i++)
                comparison[i] += alternativeFeatures[k][i];
            others++;
        }
        var divisor = (float)Math.Max(1, others);
        for (var i = 0; i < FeatureCount; i++)
            comparison[i] /= divisor;

        var weights = brain.Weights;
        var ratioWeights = brain.RatioWeights;
        var scores = new float[alternatives.Count];
        var expected = new float[FeatureCount];
        var target = Match.Clamp(chosen.Ratio, 0.05f, 0.95f);
        var stops = rule.Stop != LessonStop.Never && (!chosen.Hold || rule.StopHolds);
        var pulls = rule.PullToDefaults > 0f && (!chosen.Hold || rule.PullOnHolds);
        // A lesson the island does not follow yet first lets the older habits fade toward the defaults.
        if (pulls)
        {
            ScoreAll(match, side, brain, alternatives, supply, scores);
            if (!stops || !Follows(rule, scores, alternatives, chosen, out _, out _))
                PullToDefaults(brain, rule.PullToDefaults);
        }

        for (var pass = 0; pass < rule.Passes; pass++)
        {
            var m = ScoreAll(match, side, brain, alternatives, supply, scores);
            var moveDecision = true;
            var moveQuantity = !chosen.Hold;
            if (stops && Follows(rule, scores, alternatives, chosen, out moveDecision, out moveQuantity))
                break;

            if (moveDecision && rule.Step == LessonStep.SmallestFlip)
            {
                FlipStep(weights, x, alternativeFeatures, scores, alternatives, chosen, rule);
            }
            else if (moveDecision)
            {
                Array.Clear(expected);
                var z = 0f;
                for (var k = 0; k < alternatives.Count; k++)
                {
                    var w = (float)Math.Exp(scores[k] - m);
                    var features = alternativeFeatures[k];
                    for (var i = 0; i < FeatureCount; i++)
                        expected[i] += w * features[i];
                    z += w;
                }
                var norm = Math.Max(z, SoftmaxFloor);
                for (var i = 0; i < FeatureCount; i++)
                {
                    var step = Moves(rule, chosen, i) ? (x[i] - expected[i] / norm) * rule.Rate : 0f;
                    weights[i] += step;
                }
            }

            if (moveQuantity)
            {
                var q = PredictQuantity(brain, qf);
                for (var j = 0; j < RatioFeatureCount; j++)
                    ratioWeights[j] = Match.Clamp(ratioWeights[j] + (target - q) * rule.QuantityRate * qf[j], -TeachQuantityBound, TeachQuantityBound);
            }
            // Every weight is kept within its bound, also the ones this lesson does not move.
            ClampWeights(weights);
        }
        ClampWeights(weights);

        var afterMove = DecisionComparison.DecideSource(match, side, brain, chosen.From);
        var memory = new TeachingMemory
        {
            Label = Label(match, side, chosen, supply),
            From = chosen.From,
            To = chosen.To,
            Before = pBefore,
            After = Probability(match, side, brain, chosen, alternatives),
            Features = x,
            Ratio = chosen.Hold ? 0f : chosen.Ratio,
            QuantityFeatures = qf,
            ComparisonFeatures = comparison,
            Hold = chosen.Hold,
            DecisionEvidenceVersion = TeachEvidenceVersion,
            BeforeAction = DecisionComparison.Describe(match, side, beforeMove),
            AfterAction = DecisionComparison.Describe(match, side, afterMove),
            DecisionChanged = !DecisionComparison.SameAction(beforeMove, afterMove),
        };

        if (brain.Lessons < int.MaxValue)
            brain.Lessons++;
        brain.Memories.Add(memory);
        // Keep the newest 60; a record loaded with more is brought back into the window too.
        while (brain.Memories.Count > TeachMemoryLimit)
            brain.Memories.RemoveAt(0);
        return memory;
    }

    /// <summary>
    /// The weights a hold lesson may move: the small garrison and the threat on the island, as the hold sees
    /// them and as its sends do. Everything else a hold shares with every hold anywhere (the hold slot) or
    /// with every send anywhere, so a step there would teach waiting everywhere, not in this situation.
    /// A calm, full island has none of these features, and its hold lesson leaves the weights as they are.
    /// </summary>
    public static bool HoldLessonMoves(int slot) =>
        slot is DecisionFeature.SmallGarrison or DecisionFeature.HoldThreat or DecisionFeature.SourceThreat;

    /// <summary>
    /// True for a hold lesson after which the island still would not hold: its situation looked like any
    /// other to the companion, so the lesson could not change its decision.
    /// </summary>
    public static bool HoldNotLearned(TeachingMemory? memory) =>
        memory is { Hold: true, DecisionChanged: false, DecisionEvidenceVersion: TeachEvidenceVersion }
        && memory.AfterAction != DecisionComparison.HoldAction;

    /// <summary>The lesson text of a hold the companion could not learn, or null for any other lesson.</summary>
    public static string? HoldNotLearnedText(TeachingMemory? memory) =>
        HoldNotLearned(memory) ? HoldNotLearnedSentence + "\n今：" + memory!.AfterAction : null;

    internal const string HoldNotLearnedSentence = "この場面の「待つ」はほかと見分けがつかず、判断は変わらなかった。";

    /// <summary>Scores every alternative with the current weights; returns the highest score.</summary>
    private static float ScoreAll(Match match, Side side, Companion brain, List<Move> alternatives, SupplyObservation? supply, float[] scores)
    {
        var m = float.NegativeInfinity;
        for (var k = 0; k < alternatives.Count; k++)
        {
            scores[k] = ActionScore(match, side, brain, alternatives[k], supply);
            if (scores[k] > m)
                m = scores[k];
        }
        return m;
    }

    /// <summary>
    /// Whether the island already makes the taught move by these scores, so the lesson has nothing left to do;
    /// otherwise which parts still have to move (for <see cref="LessonStop.AtChoice"/> both do).
    /// </summary>
    private static bool Follows(LessonRule rule, float[] scores, List<Move> alternatives, Move chosen, out bool moveDecision, out bool moveQuantity)
    {
        var choice = alternatives[FirstBest(scores, alternatives, null)];
        if (rule.Stop == LessonStop.AtChoice)
        {
            moveDecision = true;
            moveQuantity = !chosen.Hold;
            return Equivalent(choice, chosen);
        }
        moveDecision = !SameTarget(choice, chosen);
        moveQuantity = !chosen.Hold && !Equivalent(alternatives[FirstBest(scores, alternatives, chosen)], chosen);
        return !moveDecision && !moveQuantity;
    }

    /// <summary>
    /// The smallest step of the decision weights, along the difference between the taught move and the island's
    /// current choice, that puts the taught move <paramref name="margin"/> above that choice.
    /// </summary>
    private static void FlipStep(float[] weights, float[] x, float[][] alternativeFeatures, float[] scores,
        List<Move> alternatives, Move chosen, LessonRule rule)
    {
        var best = FirstBest(scores, alternatives, null);
        if (SameTarget(alternatives[best], chosen))
            return;
        var taught = 0;
        for (var k = 0; k < alternatives.Count; k++)
        {
            if (Equivalent(alternatives[k], chosen))
            {
                taught = k;
                break;
            }
        }
        Span<float> d = stackalloc float[FeatureCount];
        var length = 0f;
        for (var i = 0; i < FeatureCount; i++)
        {
            d[i] = Moves(rule, chosen, i) ? x[i] - alternativeFeatures[best][i] : 0f;
            length += d[i] * d[i];
        }
        if (length < 1e-6f)
            return;
        var size = (scores[best] - scores[taught] + rule.Margin) / length;
        for (var i = 0; i < FeatureCount; i++)
            weights[i] += size * d[i];
    }

    /// <summary>Whether a lesson of <paramref name="chosen"/> moves decision weight <paramref name="slot"/>.</summary>
    private static bool Moves(LessonRule rule, Move chosen, int slot) =>
        chosen.Hold ? HoldLessonMoves(slot) : rule.SendsMoveHoldWeights || !HoldOnly(slot);

    /// <summary>The weights only a hold has features for.</summary>
    private static bool HoldOnly(int slot) =>
        slot is DecisionFeature.Hold or DecisionFeature.SmallGarrison or DecisionFeature.HoldThreat;

    /// <summary>Moves every weight the given share of the way back to its default.</summary>
    private static void PullToDefaults(Companion brain, float share)
    {
        var weights = DefaultWeightTable;
        for (var i = 0; i < FeatureCount; i++)
            brain.Weights[i] += (weights[i] - brain.Weights[i]) * share;
        var ratios = DefaultRatioWeightTable;
        for (var j = 0; j < RatioFeatureCount; j++)
            brain.RatioWeights[j] += (ratios[j] - brain.RatioWeights[j]) * share;
    }

    private static void ClampWeights(float[] weights)
    {
        for (var i = 0; i < FeatureCount; i++)
            weights[i] = Match.Clamp(weights[i], -TeachWeightBound, TeachWeightBound);
    }

    /// <summary>
    /// The index of the first alternative with the highest score, as the island's decision picks it; with
    /// <paramref name="route"/> only among the sends along that move's route.
    /// </summary>
    private static int FirstBest(float[] scores, List<Move> alternatives, Move? route)
    {
        var best = -1;
        for (var k = 0; k < alternatives.Count; k++)
        {
            if (route != null && (alternatives[k].Hold || alternatives[k].To != route.To))
                continue;
            if (best < 0 || scores[k] > scores[best])
                best = k;
        }
        return Math.Max(best, 0);
    }

    /// <summary>The same decision but for its share: the same hold, or a send along the same route.</summary>
    private static bool SameTarget(Move a, Move b) =>
        a.From == b.From && a.Hold == b.Hold && (a.Hold || a.To == b.To);

    /// <summary>
    /// Every candidate move of the chosen move's island, in candidate order, with the chosen move
    /// appended when none of them is equivalent to it.
    /// </summary>
    public static List<Move> Alternatives(Match match, Side side, Move chosen)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(chosen);
        var candidates = match.Candidates(side);
        var result = new List<Move>();
        var found = false;
        foreach (var candidate in candidates)
        {
            if (candidate.From != chosen.From)
                continue;
            result.Add(candidate);
            found |= Equivalent(candidate, chosen);
        }
        if (!found)
            result.Add(chosen);
        return result;
    }

    /// <summary>The same decision: same source and kind, and for sends the same target and share.</summary>
    public static bool Equivalent(Move? a, Move? b)
    {
        if (a == null || b == null)
            return false;
        if (a.From != b.From || a.Hold != b.Hold)
            return false;
        return a.Hold || (a.To == b.To && MathF.Abs(a.Ratio - b.Ratio) < EquivalentRatioTolerance);
    }
}
