namespace Solvarin.Game;

/// <summary>Line-break classes for Japanese and Latin text.</summary>
public static class TextBreaking
{
    // A line never starts with these: closing punctuation, small kana, iteration and length marks.
    private const string Closing = "、。，．」』）］｝〕〉》】〙〗〟’”｠»・：；！？‼⁇⁈⁉ー々〻ゝゞヽヾぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ)]},.!?:;%";

    // A line never ends with these.
    private const string Opening = "「『（［｛〔〈《【〘〖〝‘“｟«([{";

    public static bool IsClosing(int c) => c < 0x10000 && Closing.Contains((char)c);

    public static bool IsOpening(int c) => c < 0x10000 && Opening.Contains((char)c);

    /// <summary>Characters between which a line may break without a space (ideographs, kana, full-width forms).</summary>
    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) ||
        (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD) || (c >= 0x2460 && c <= 0x27BF);

    public static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000;

    /// <summary>May a line break between <paramref name="before"/> and <paramref name="after"/>?</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after)) return false; // spaces hang at the end of the line they follow
        if (IsClosing(after) || IsOpening(before)) return false;
        if (IsSpace(before)) return true;
        return IsWide(before) || IsWide(after);
    }
}
