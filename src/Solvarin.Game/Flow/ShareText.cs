namespace Solvarin.Game;

/// <summary>The one-line text handed on with a commemorative card.</summary>
public static class ShareText
{
    public static string For(string? companionName, string? lastLesson)
    {
        var text = "Solvarinで育てている相棒「" + (companionName ?? "") + "」。";
        if (!string.IsNullOrEmpty(lastLesson))
            text += " 私が教えたのは「" + lastLesson + "」。";
        return text + " 教えて、任せて、自分だけのAIと島を取り合う。";
    }
}
