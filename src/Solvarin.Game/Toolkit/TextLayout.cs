using System.Text;

namespace Solvarin.Game;

/// <summary>
/// Lays a text out in a rectangle: wrapping at the width (Japanese between any two characters,
/// with the usual line-start and line-end rules), "\n" breaks, truncation at the height, nine
/// alignment anchors and best-fit sizing. All buffers are reused between builds.
/// </summary>
public sealed class TextLayout
{
    public const float DefaultLineSpacing = 1.2f;

    private readonly List<int> codepoints = [];
    private readonly List<float> advances = [];
    private readonly List<TextLine> lines = [];
    private readonly List<PlacedGlyph> glyphs = [];

    /// <summary>Glyphs of the visible lines, pen positions in element units.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => glyphs;

    /// <summary>Every line the text broke into at <see cref="FontSize"/>, visible or not (widths in units).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>How many of <see cref="Lines"/> fit the height and are drawn.</summary>
    public int VisibleLines { get; private set; }

    /// <summary>The size used: the given size, or the best fit.</summary>
    public float FontSize { get; private set; }

    /// <summary>Some lines were cut off at the bottom.</summary>
    public bool Truncated => VisibleLines < lines.Count;

    /// <summary>Width of the widest visible line in units.</summary>
    public float Width { get; private set; }

    /// <summary>The code points of the text, in order.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>The visible text, lines joined by "\n" (what a reader of the screen sees).</summary>
    public string VisibleText()
    {
        var sb = new StringBuilder();
        for (var l = 0; l < VisibleLines; l++)
        {
            if (l > 0) sb.Append('\n');
            for (var i = lines[l].Start; i < lines[l].End; i++)
                if (codepoints[i] != '\n') sb.Append(char.ConvertFromUtf32(codepoints[i]));
        }
        return sb.ToString();
    }

    public void Build(string text, FontFace font, float size, float width, float height, int align,
        bool wrap = true, float lineSpacing = DefaultLineSpacing, bool bestFit = false, float minSize = 0f)
    {
        var metrics = font.Metrics;
        codepoints.Clear();
        advances.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\r') continue;
            codepoints.Add(c);
            advances.Add(c == '\n' || c < 0x20 ? 0f : metrics.Advance(c));
        }

        var lineHeight = font.LineHeight;
        if (bestFit && minSize < size)
        {
            var s = MathF.Floor(size);
            var low = MathF.Max(1f, MathF.Ceiling(minSize));
            for (; s > low; s--)
            {
                BreakLines(s, width, wrap);
                if (CountVisible(s, lineHeight, lineSpacing, height) == lines.Count && MaxLineWidth(s, lines.Count) <= width + 0.01f)
                    break;
            }
            size = MathF.Max(s, low);
        }

        FontSize = size;
        BreakLines(size, width, wrap);
        VisibleLines = CountVisible(size, lineHeight, lineSpacing, height);
        Place(size, width, height, align, lineHeight, lineSpacing, metrics);
    }

    private void BreakLines(float size, float width, bool wrap)
    {
        lines.Clear();
        var maxEm = size > 0f ? width / size : float.PositiveInfinity;
        var n = codepoints.Count;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        for (var i = 0; i < n; i++)
        {
            var c = codepoints[i];
            if (c == '\n')
            {
                Emit(lineStart, i + 1, i);
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                continue;
            }
            if (i > lineStart && TextBreaking.CanBreakBetween(codepoints[i - 1], c)) lastBreak = i;
            var a = advances[i];
            if (wrap && !TextBreaking.IsSpace(c) && i > lineStart && lineWidth + a > maxEm + 1e-4f)
            {
                var b = lastBreak > lineStart ? lastBreak : i;
                // A forced break must not start the next line with closing punctuation: carry one character along.
                if (b == i && TextBreaking.IsClosing(c) && i - 1 > lineStart) b = i - 1;
                Emit(lineStart, b, b);
                lineStart = b;
                lineWidth = 0f;
                lastBreak = -1;
                for (var k = b; k < i; k++)
                {
                    lineWidth += advances[k];
                    if (k > b && TextBreaking.CanBreakBetween(codepoints[k - 1], codepoints[k])) lastBreak = k;
                }
                if (i > lineStart && TextBreaking.CanBreakBetween(codepoints[i - 1], c)) lastBreak = i;
            }
            lineWidth += a;
        }
        if (lineStart < n || n == 0 || codepoints[n - 1] == '\n') Emit(lineStart, n, n);

        void Emit(int start, int end, int contentEnd)
        {
            var e = contentEnd;
            while (e > start && TextBreaking.IsSpace(codepoints[e - 1])) e--;
            var w = 0f;
            for (var k = start; k < e; k++) w += advances[k];
            lines.Add(new TextLine(start, end, w));
        }
    }

    // A line counts as fitting when its em box lies inside the height; the font's extra leading may overhang.
    private int CountVisible(float size, float lineHeight, float lineSpacing, float height)
    {
        var pitch = lineHeight * size * lineSpacing;
        var k = lines.Count;
        while (k > 0 && (k - 1) * pitch + size > height + 0.01f) k--;
        return k;
    }

    private float MaxLineWidth(float size, int count)
    {
        var w = 0f;
        for (var l = 0; l < count; l++) w = MathF.Max(w, lines[l].Width * size);
        return w;
    }

    private void Place(float size, float width, float height, int align, float lineHeight, float lineSpacing, IFontMetrics metrics)
    {
        glyphs.Clear();
        var visible = VisibleLines;
        var pitch = lineHeight * size * lineSpacing;
        var block = visible > 0 ? (visible - 1) * pitch + lineHeight * size : 0f;
        var row = Math.Clamp(align, 0, 8) / 3;
        var col = Math.Clamp(align, 0, 8) % 3;
        var top = row switch { 0 => 0f, 1 => (height - block) / 2f, _ => height - block };
        var ascent = (metrics.Ascent + metrics.LineGap / 2f) * size;
        var widest = 0f;
        for (var l = 0; l < visible; l++)
        {
            var line = lines[l];
            var lw = line.Width * size;
            widest = MathF.Max(widest, lw);
            var x = col switch { 0 => 0f, 1 => (width - lw) / 2f, _ => width - lw };
            var baseline = top + l * pitch + ascent;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = codepoints[i];
                if (c == '\n') continue;
                if (!TextBreaking.IsSpace(c) && c >= 0x20) glyphs.Add(new PlacedGlyph(c, x, baseline));
                x += advances[i] * size;
            }
        }
        Width = widest;
    }
}
