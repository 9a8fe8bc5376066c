namespace Solvarin.Core;

public static partial class Learner
{
    private const float SoftmaxFloor = 0.00001f;
    private const int StackScores = 128;

    /// <summary>
    /// The moves of <paramref name="brain"/> for <paramref name="side"/> now: one per own island, or for a chapter
    /// rival its best few sends on its clock; expedition rivals play the tactical rival.
    /// </summary>
    public static List<Move> Decide(Match match, Side side, Companion? brain)
    {
        if (brain != null && brain.ExpeditionLevel >= 1)
            return TacticalRival.Decide(match, side, brain.ExpeditionLevel);
        Ensure(brain);
        ArgumentNullException.ThrowIfNull(match);

        var chapter = brain.RivalChapter - 1;
        var isRival = chapter >= 0 && chapter < RivalOrderLimits.Length;
        if (isRival)
        {
            var tick = match.ClockTick;
            var sinceOpening = tick - RivalOpeningTicks[chapter];
            if (sinceOpening < 0 || sinceOpening % RivalDecisionTicks[chapter] >= 20)
                return [];
        }

        var candidates = match.Candidates(side);
        var supply = SupplyObservation.Create(match, side);
        var result = new List<Move>();
        // Candidates come grouped by source island in island order, so each group yields at most one move.
        var n = match.Islands.Count;
        Span<float> scores = n <= StackScores ? stackalloc float[n] : new float[n];

        var i = 0;
        while (i < candidates.Count)
        {
            var from = candidates[i].From;
            Move? best = null;
            var bestScore = 0f;
            for (; i < candidates.Count && candidates[i].From == from; i++)
            {
                var score = ActionScore(match, side, brain, candidates[i], supply);
                if (float.IsNaN(score) || float.IsNegativeInfinity(score))
                    continue;
                if (best == null || score > bestScore)
                {
                    best = candidates[i];
                    bestScore = score;
                }
            }
            // A chapter rival never sends its holds.
            if (best == null || (isRival && best.Hold) || result.Count >= scores.Length)
                continue;
            best.Reason = Label(match, side, best, supply);
            scores[result.Count] = bestScore;
            result.Add(best);
        }

        if (isRival)
            KeepBest(result, scores[..result.Count], RivalOrderLimits[chapter]);
        return result;
    }

    /// <summary>The linear model's score of one move, pulled toward the predicted share for sends.</summary>
    public static float ActionScore(Match match, Side side, Companion brain, Move move, SupplyObservation? supply)
    {
        ArgumentNullException.ThrowIfNull(brain);
        var x = Features(match, side, move, supply);
        var weights = brain.Weights;
        var s = 0f;
        for (var i = 0; i < FeatureCount; i++)
            s += x[i] * weights[i];
        if (move.Hold)
            return s;
        var q = PredictQuantity(brain, QuantityFeatures(match, side, move));
        var gap = move.Ratio - q;
        return s - 5f * (gap * gap);
    }

    /// <summary>The share of troops, 0..1, the companion would send given the quantity features.</summary>
    public static float PredictQuantity(Companion brain, float[] quantityFeatures)
    {
        ArgumentNullException.ThrowIfNull(brain);
        ArgumentNullException.ThrowIfNull(quantityFeatures);
        var weights = brain.RatioWeights;
        var z = 0f;
        for (var j = 0; j < RatioFeatureCount; j++)
            z += weights[j] * quantityFeatures[j];
        return 1f / (1f + MathF.Exp(-Match.Clamp(z, -12f, 12f)));
    }

    /// <summary>Softmax probability of <paramref name="chosen"/> among <paramref name="alternatives"/>.</summary>
    public static float Probability(Match match, Side side, Companion brain, Move chosen, IReadOnlyList<Move> alternatives)
    {
        ArgumentNullException.ThrowIfNull(brain);
        ArgumentNullException.ThrowIfNull(alternatives);
        var supply = SupplyObservation.Create(match, side);
        var chosenScore = ActionScore(match, side, brain, chosen, supply);
        var count = alternatives.Count;
        Span<float> scores = count <= StackScores ? stackalloc float[count] : new float[count];
        var max = chosenScore;
        for (var k = 0; k < count; k++)
        {
            scores[k] = ActionScore(match, side, brain, alternatives[k], supply);
            max = MathF.Max(max, scores[k]);
        }
        var z = 0f;
        for (var k = 0; k < count; k++)
            z += (float)Math.Exp(scores[k] - max);
        var numerator = (float)Math.Exp(chosenScore - max);
        // A chosen move missing from its alternatives (or standing in for a near-equal one) must still read as a probability.
        return MathF.Min(1f, numerator / MathF.Max(SoftmaxFloor, z));
    }

    /// <summary>
    /// How strongly the companion prefers a legal move over the other moves its island could make; 0 for a
    /// move that is not legal for <paramref name="side"/>.
    /// </summary>
    public static float Preference(Match match, Side side, Companion? brain, Move? move)
    {
        Ensure(brain);
        ArgumentNullException.ThrowIfNull(match);
        if (side == Side.Neutral || move == null)
            return 0f;
        var source = TacticalRival.IslandAt(match, move.From);
        if (source == null || source.Owner != side || (!move.Hold && !match.CanSend(move.From, move.To, side)))
            return 0f;
        return Probability(match, side, brain, move, Alternatives(match, side, move));
    }

    /// <summary>The reason text of a move.</summary>
    public static string Label(Match match, Side side, Move move, SupplyObservation? supply)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(move);
        if (move.Hold)
            return "兵力をためて、好機を待つ";
        var target = TacticalRival.IslandAt(match, move.To);
        if (target == null)
            return "島へ進む";
        if (target.Owner == side)
        {
            if (supply == null)
                return "仲間の島を守る";
            var progress = supply.FrontProgress(move);
            if (progress > 0)
                return "前線へ兵を届ける";
            if (supply.HasCounterflow(move))
                return "来ている味方の兵と逆向きに送る";
            return progress < 0 ? "後方の味方の島へ兵を送る" : "隣の味方の島へ兵を送る";
        }
        if (target.Kind == IslandKind.Bloom)
            return "資源の島を先に育てる";
        if (target.Kind == IslandKind.Home)
            return "相手の本拠地へ踏み込む";
        return target.Owner != Side.Neutral ? "相手の前線を押し返す" : "近くの島から広げる";
    }

    /// <summary>The companion's character in one line, read from the weights it has learned.</summary>
    public static string Style(Companion? brain)
    {
        Ensure(brain);
        if (brain.Lessons == 0)
            return "まだ、あなたの戦い方を知らない";
        var w = brain.Weights;
        var wait = w[DecisionFeature.Hold];
        var spread = w[DecisionFeature.NeutralTarget] + 0.5f * w[DecisionFeature.BloomTarget];
        var push = w[DecisionFeature.HostileTarget] + 0.5f * w[DecisionFeature.HostileHome];
        var guard = w[DecisionFeature.OwnTarget] + 0.5f * w[DecisionFeature.TargetThreat];
        if (wait > MathF.Max(spread, push))
            return "好機を待つ、慎重な相棒";
        if (guard > spread && guard > push)
            return "仲間を守る、頼もしい相棒";
        if (push > spread)
            return "前線を押す、勇敢な相棒";
        if (w[DecisionFeature.BloomTarget] > 1.3f)
            return "資源を育てる、先を読む相棒";
        return "島を広げる、堅実な相棒";
    }

    // Best scores first, the lower island first on equal scores (insertion keeps island order), then the limit.
    private static void KeepBest(List<Move> moves, Span<float> scores, int limit)
    {
        for (var i = 1; i < moves.Count; i++)
        {
            var move = moves[i];
            var score = scores[i];
            var j = i - 1;
            while (j >= 0 && (scores[j] < score || (scores[j] == score && moves[j].From > move.From)))
            {
                moves[j + 1] = moves[j];
                scores[j + 1] = scores[j];
                j--;
            }
            moves[j + 1] = move;
            scores[j + 1] = score;
        }
        if (moves.Count > limit)
            moves.RemoveRange(limit, moves.Count - limit);
    }
}
