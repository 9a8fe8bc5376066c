namespace Solvarin.Game;

/// <summary>The builders every screen is assembled from, the stand-in font and the shared image.</summary>
public static class FlowUI
{
    /// <summary>Image pixels (= page units) of the rounded image kept unstretched at each edge.</summary>
    public const float RoundedBorder = 17f;

    private static readonly Lazy<UiImage> rounded = new(CreateRounded);

    /// <summary>Metrics-only stand-in used before any font is set (tests, a machine without fonts).</summary>
    public static FontFace BuiltinFont { get; } = new("builtin", FixedMetrics.Instance);

    /// <summary>The 64×64 rounded square shared by every rounded panel and button.</summary>
    public static UiImage Rounded => rounded.Value;

    public static UiElement Rect(UiElement parent, string name, float x, float y, float width, float height) =>
        parent.Add(new UiElement(name, x, y, width, height));

    /// <summary>A filled rectangle named "Panel"; it never takes the pointer unless the caller switches that on.</summary>
    public static UiPanel Panel(UiElement parent, float x, float y, float w, float h, Color color, bool round = true)
    {
        var panel = parent.Add(new UiPanel("Panel", x, y, w, h, color));
        if (round) panel.Image = Rounded;
        return panel;
    }

    /// <summary>A text element; its name is the value cut to 30 characters.</summary>
    public static UiText Text(UiElement parent, string value, float x, float y, float w, float h, float size, Color color,
        bool bold = false, int align = 3)
    {
        value ??= "";
        var name = value.Length > 30 ? value[..30] : value;
        return parent.Add(new UiText(name, value, x, y, w, h)
        {
            Size = size,
            Color = color,
            Bold = bold,
            Align = align,
            Wrap = true,
            LineSpacing = TextLayout.DefaultLineSpacing,
        });
    }

    /// <summary>A rounded button named after its label, with a bold middle-centre label child.</summary>
    public static UiButton Button(UiElement parent, string label, float x, float y, float w, float h, Color bg, Color fg,
        Action action, float size = 18)
    {
        label ??= "";
        var button = parent.Add(new UiButton(label, x, y, w, h, bg) { Action = action });
        button.Label = Text(button, label, 6f, 0f, w - 12f, h, size, fg, bold: true, align: 4);
        return button;
    }

    /// <summary>A board artwork element named "Living artwork" covering the rectangle.</summary>
    public static FlowArt Art(UiElement parent, float x, float y, float w, float h) =>
        parent.Add(new FlowArt("Living artwork", x, y, w, h));

    private static UiImage CreateRounded()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var r = 0; r < size; r++)
        {
            for (var c = 0; c < size; c++)
            {
                var dy = MathF.Max(MathF.Abs(r - 31.5f) - 16f, 0f);
                var dx = MathF.Max(MathF.Abs(c - 31.5f) - 16f, 0f);
                var alpha = Math.Clamp(16f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (r * size + c) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }
        return new UiImage("Rounded", size, size, pixels);
    }
}
