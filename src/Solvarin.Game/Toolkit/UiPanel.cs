using System.Numerics;

namespace Solvarin.Game;

/// <summary>A filled rectangle, plain or drawn through a nine-sliced image.</summary>
public class UiPanel : UiElement
{
    public UiPanel(string name, float x, float y, float width, float height, Color color) : base(name, x, y, width, height)
        => Color = color;

    public Color Color { get; set; }

    /// <summary>The image the fill is drawn through (nine-sliced), or null for a plain rectangle.</summary>
    public UiImage? Image { get; set; }

    /// <summary>Image pixels kept unstretched at each edge.</summary>
    public float SliceBorder { get; set; } = FlowUI.RoundedBorder;

    /// <summary>Image pixels per page unit (a border of 17 pixels covers 17 units).</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>A multiplier on <see cref="Color"/>, for tinted states.</summary>
    protected virtual Color Tint => Color.White;

    /// <summary>The colour the fill is drawn in.</summary>
    protected virtual Color Fill => Color * Tint;

    protected override void DrawSelf(ICanvas canvas, Vector2 origin, float scale)
    {
        var color = Fill;
        if (color.A <= 0f) return;
        var rect = new RectF(origin.X, origin.Y, Width * scale, Height * scale);
        if (Image is null) canvas.FillRect(rect, color);
        else canvas.DrawSliced(Image, rect, SliceBorder, SliceBorder / PixelsPerUnit * scale, color);
    }
}
