/*
 * Builds the computer opponents as ordinary Companion records, so the same Decide entry point
 * drives them and a learner alike. A chapter rival starts from the default weights and has a few
 * slots shifted per arena; Decide scores its moves with those weights. An expedition rival keeps
 * the default weights, because its level makes Decide hand over to TacticalRival first.
 */
namespace Solvarin.Core;

public static partial class Learner
{
    /// <summary>
    /// Indexed by the clamped arena, so the order must match the cases in Rival.
    /// </summary>
    private static readonly string[] ChapterRivalNames = ["ナギ", "フウ", "ハヤテ", "イワ", "ミナモ", "カガリ"];
    private static readonly string[] ExpeditionRivalNames = ["潮読みのセナ", "先手のレイ", "守りのツムギ"];

    private static readonly string[] ExpeditionBriefs =
    [
        "援軍を読み、資源と空いた島へ必要な兵を集める。",
        "援軍を読み、兵力を合わせて相手の拠点を狙う。",
        "近づく兵団を迎え撃ち、守りながら前線へ兵を送る。",
    ];

    /// <summary>The chapter rival of a standard arena (clamped to 0..5).</summary>
    public static Companion Rival(int arena)
    {
        var a = GameRules.ClampArena(arena);
        var rival = NewCompanion();
        // Stored one-based: Decide subtracts 1 and takes a negative result as no chapter rival, so
        // arena 0 must become 1.
        rival.RivalChapter = a + 1;
        rival.Name = ChapterRivalNames[a];
        var w = rival.Weights;
        var r = rival.RatioWeights;
        switch (a)
        {
            case 0:
                w[DecisionFeature.NeutralTarget] += 0.35f;
                // Plain assignments here replace the default, while += and -= elsewhere shift it
                // and follow any change to the defaults.
                w[DecisionFeature.HostileTarget] = -1.8f;
                w[DecisionFeature.BloomTarget] = -0.6f;
                w[DecisionFeature.HostileHome] = -0.4f;
                // Shifts the sigmoid in PredictQuantity: with the other terms summing to zero,
                // −0.15 predicts a share of about 0.46, and 0.25 about 0.56.
                r[QuantityFeature.Bias] = -0.15f;
                break;
            case 1:
                w[DecisionFeature.HostileTarget] -= 0.15f;
                w[DecisionFeature.BloomTarget] += 0.75f;
                w[DecisionFeature.TargetProduction] += 0.4f;
                r[QuantityFeature.Bias] = -0.25f;
                break;
            case 2:
                w[DecisionFeature.NeutralTarget] += 0.2f;
                w[DecisionFeature.BloomTarget] -= 0.2f;
                break;
            case 3:
                // Decide drops a rival's hold after it wins, so a higher hold weight leaves more
                // islands sending nothing.
                w[DecisionFeature.Hold] += 0.25f;
                w[DecisionFeature.OwnTarget] += 0.8f;
                w[DecisionFeature.OwnHome] += 0.45f;
                w[DecisionFeature.TargetThreat] += 1.4f;
                w[DecisionFeature.SourceThreat] -= 1.0f;
                break;
            case 4:
                w[DecisionFeature.NeutralTarget] += 0.3f;
                w[DecisionFeature.HostileTarget] += 0.2f;
                w[DecisionFeature.OwnTarget] += 0.25f;
                w[DecisionFeature.BloomTarget] += 0.6f;
                w[DecisionFeature.Closeness] += 0.35f;
                r[QuantityFeature.Bias] = 0.2f;
                break;
            // Arena 5, the only clamped value left.
            default:
                w[DecisionFeature.HostileTarget] += 0.5f;
                w[DecisionFeature.BloomTarget] += 0.4f;
                w[DecisionFeature.HostileHome] += 0.3f;
                w[DecisionFeature.TargetThreat] += 0.8f;
                w[DecisionFeature.SourceThreat] -= 0.3f;
                r[QuantityFeature.Bias] = 0.25f;
                break;
        }
        return rival;
    }

    /// <summary>The rival of an expedition sea (clamped to 1..1000000); it plays the tactical rival.</summary>
    public static Companion ExpeditionRival(int level)
    {
        var rival = NewCompanion();
        // Clamped before Style reads it, so name and play come from the same level.
        rival.ExpeditionLevel = Math.Clamp(level, 1, Expedition.MaximumLevel);
        rival.Name = ExpeditionRivalNames[TacticalRival.Style(rival.ExpeditionLevel)];
        return rival;
    }

    /// <summary>One line on how the expedition rival of this level plays; same index as its name.</summary>
    public static string ExpeditionBrief(int level) => ExpeditionBriefs[TacticalRival.Style(level)];
}
