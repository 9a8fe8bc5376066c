/*
 * Holds the fixed wording of the self-practice dialog and turns a finished report into its verdict
 * and score lines.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The texts of the practice dialog.</summary>
internal static class PracticeText
{
    public const string Title = "相棒の、自主練。";
    public const string BusyTitle = "自主練を終了しています";
    public const string BusyText = "前の計算を終えてから、もう一度試してね。\n相棒の記録はそのままです。";
    public const string Waiting = "いろいろな海で、判断を試しています。\nあなたの教えを守れたかも確かめます。";
    public const string WaitingDetail = "改善が確認できた作戦だけを残します。";
    public const string Failed = "今回は自主練を完了できませんでした。\n相棒の記録はそのままです。";
    public const string Accepted = "教わった判断を守りながら、\n今回の比較でよい結果が出ました。";
    public const string Rejected = "今回の比較では、今の作戦を採用。\nこれまでの教えを大切に残しました。";

    /// <summary>
    /// Reads only the Accepted flag, so the report must not be null.
    /// </summary>
    public static string Outcome(TrialReport report) => report.Accepted ? Accepted : Rejected;

    /// <summary>"同条件 8試合の比較\n前 0.50  /  後 0.56".</summary>
    public static string Detail(TrialReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var inv = CultureInfo.InvariantCulture;
        // Scores are rounded to two decimals, so close ones can print alike: 0.561 and 0.564 both
        // show as 0.56, whatever the verdict.
        return "同条件 " + report.Games.ToString(inv) + "試合の比較\n前 " + report.BeforeScore.ToString("0.00", inv)
            + "  /  後 " + report.AfterScore.ToString("0.00", inv);
    }
}
