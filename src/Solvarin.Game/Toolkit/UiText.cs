using System.Numerics;

namespace Solvarin.Game;

/// <summary>A text element: wraps, truncates, aligns and optionally best-fits; never takes the pointer.</summary>
public class UiText : UiElement
{
    private readonly TextLayout layout = new();
    private string value;
    private bool dirty = true;
    private FontFace? builtFont;
    private float builtWidth = -1f, builtHeight = -1f;
    private float size;
    private int align;
    private bool wrap = true;
    private bool bestFit;
    private float minSize;
    private bool bold;
    private float lineSpacing = TextLayout.DefaultLineSpacing;

    public UiText(string name, string value, float x, float y, float width, float height) : base(name, x, y, width, height)
        => this.value = value;

    public string Value { get => value; set { if (!string.Equals(this.value, value, StringComparison.Ordinal)) { this.value = value ?? ""; dirty = true; } } }

    /// <summary>Font size in page units (the largest size when best fit is on).</summary>
    public float Size { get => size; set { if (size != value) { size = value; dirty = true; } } }

    public Color Color { get; set; } = Palette.Cream;

    /// <summary>Alignment anchor 0–8 in reading order (0 upper-left … 4 middle-centre … 8 lower-right).</summary>
    public int Align { get => align; set { if (align != value) { align = value; dirty = true; } } }

    /// <summary>Wrap at the width; when off, lines run past it (horizontal overflow).</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; dirty = true; } } }

    public bool BestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; dirty = true; } } }

    public float MinSize { get => minSize; set { if (minSize != value) { minSize = value; dirty = true; } } }

    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; dirty = true; } } }

    /// <summary>Bold was asked for; drawn with the bold font when one is loaded, else synthetic bold.</summary>
    public bool Bold { get => bold; set { if (bold != value) { bold = value; dirty = true; } } }

    /// <summary>The font in use; null picks the toolkit's fonts at layout time.</summary>
    public FontFace? Font { get; set; }

    /// <summary>Synthetic bold: bold asked for but drawn with a regular font.</summary>
    public bool SyntheticBold => bold && ResolveFont() != Canvas?.BoldFont;

    public FontFace ResolveFont() => Font ?? (bold && Canvas?.BoldFont is { } boldFace ? boldFace : Canvas?.Font) ?? FlowUI.BuiltinFont;

    /// <summary>The current layout (rebuilt when the text, size or rectangle changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var font = ResolveFont();
            if (dirty || font != builtFont || builtWidth != Width || builtHeight != Height)
            {
                layout.Build(value, font, size, Width, Height, align, wrap, lineSpacing, bestFit, minSize);
                builtFont = font;
                builtWidth = Width;
                builtHeight = Height;
                dirty = false;
            }
            return layout;
        }
    }

    /// <summary>What is actually shown after wrapping and truncation.</summary>
    public string VisibleText => Layout.VisibleText();

    protected override void DrawSelf(ICanvas canvas, Vector2 origin, float scale)
    {
        if (Color.A <= 0f || value.Length == 0) return;
        var l = Layout;
        if (l.Glyphs.Count == 0) return;
        canvas.DrawText(ResolveFont(), l, origin, scale, Color, SyntheticBold);
    }
}
