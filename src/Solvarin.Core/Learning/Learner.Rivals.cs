namespace Solvarin.Core;

public static partial class Learner
{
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
        var a = Math.Clamp(arena, 0, 5);
        var rival = NewCompanion();
        rival.RivalChapter = a + 1;
        rival.Name = ChapterRivalNames[a];
        var w = rival.Weights;
        var r = rival.RatioWeights;
        switch (a)
        {
            case 0:
                w[2] += 0.35f;
                w[3] = -1.8f;
                w[5] = -0.6f;
                w[6] = -0.4f;
                r[0] = -0.15f;
                break;
            case 1:
                w[3] -= 0.15f;
                w[5] += 0.75f;
                w[13] += 0.4f;
                r[0] = -0.25f;
                break;
            case 2:
                w[2] += 0.2f;
                w[5] -= 0.2f;
                break;
            case 3:
                w[1] += 0.25f;
                w[4] += 0.8f;
                w[7] += 0.45f;
                w[11] += 1.4f;
                w[12] -= 1.0f;
                break;
            case 4:
                w[2] += 0.3f;
                w[3] += 0.2f;
                w[4] += 0.25f;
                w[5] += 0.6f;
                w[10] += 0.35f;
                r[0] = 0.2f;
                break;
            default:
                w[3] += 0.5f;
                w[5] += 0.4f;
                w[6] += 0.3f;
                w[11] += 0.8f;
                w[12] -= 0.3f;
                r[0] = 0.25f;
                break;
        }
        return rival;
    }

    /// <summary>The rival of an expedition sea (clamped to 1..1000000); it plays the tactical rival.</summary>
    public static Companion ExpeditionRival(int level)
    {
        var rival = NewCompanion();
        rival.ExpeditionLevel = Math.Clamp(level, 1, Expedition.MaximumLevel);
        rival.Name = ExpeditionRivalNames[TacticalRival.Style(rival.ExpeditionLevel)];
        return rival;
    }

    /// <summary>One line on how the expedition rival of this level plays; same index as its name.</summary>
    public static string ExpeditionBrief(int level) => ExpeditionBriefs[TacticalRival.Style(level)];
}
