namespace Solvarin.Sim;

/// <summary>Pads text to a column width as a terminal shows it: Japanese characters take two cells.</summary>
public static class TextColumns
{
    public static string Pad(string text, int width)
    {
        var cells = 0;
        foreach (var c in text)
        {
            cells += Wide(c) ? 2 : 1;
        }

        return cells >= width ? text : text + new string(' ', width - cells);
    }

    // CJK, kana and full-width forms; enough for the game's own names.
    private static bool Wide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60'
            or >= '\uFFE0' and <= '\uFFE6';
}
