using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The texts of the growth comparison that are worked out from the scene and the decisions.</summary>
internal static class GrowthText
{
    public const string DefaultBeforeLabel = "育てる前";
    public const string DefaultAfterLabel = "いま";
    public const string LessonBeforeLabel = "今回教える前";
    public const string LessonAfterLabel = "教えた後";

    /// <summary>The line under the title: what the two records are.</summary>
    public static string Explanation(bool lessonComparison, string? customLabel)
    {
        if (!string.IsNullOrEmpty(customLabel))
            return "この挑戦の判断と、いま。海と兵の数は同じです。";
        return lessonComparison
            ? "今回の一手の直前と直後。海と兵の数は同じです。"
            : "育てる前と、いまの相棒。海と兵の数は同じです。";
    }

    public static string BeforeLabel(bool lessonComparison, string? customLabel) =>
        !string.IsNullOrEmpty(customLabel) ? customLabel : lessonComparison ? LessonBeforeLabel : DefaultBeforeLabel;

    public static string AfterLabel(bool lessonComparison) => lessonComparison ? LessonAfterLabel : DefaultAfterLabel;

    /// <summary>A sample button: the scene's time in whole seconds (halves to even), e.g. 10秒の海.</summary>
    public static string SampleLabel(Match sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var seconds = MathF.Round(sample.Time, MidpointRounding.ToEven);
        return seconds.ToString("0", CultureInfo.InvariantCulture) + "秒の海";
    }

    /// <summary>The caption over a fixed scene: where it is and when it was stopped.</summary>
    public static string SceneCaption(Match scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var sea = scene.ExpeditionLevel > 0 && GrowthScene.IsLarge(scene)
            ? "果てなき海 " + scene.ExpeditionLevel.ToString(CultureInfo.InvariantCulture)
            : FlowGame.ArenaNames[GameRules.ClampArena(scene.Arena)];
        return "止めた局面  ·  " + sea + "  /  " + scene.Time.ToString("0.0", CultureInfo.InvariantCulture) + "秒";
    }

    /// <summary>"出発する島  2 / 3": the source's place among the player's islands.</summary>
    public static string Counter(int position, int count) =>
        "出発する島  " + position.ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The caption over the board for the shown decision.</summary>
    public static string DecisionCaption(Move? move)
    {
        if (move == null)
            return "出撃できる判断なし";
        if (move.Hold)
            return "兵をためて、待つ";
        var percent = MathF.Round(move.Ratio * 200f, MidpointRounding.ToEven) / 2f;
        return percent.ToString("0.#", CultureInfo.InvariantCulture) + "% を送り出す";
    }

    public static string Verdict(bool changed) => changed ? "この場面で、選ぶ一手が変わりました。" : "この場面では同じ判断";
}
