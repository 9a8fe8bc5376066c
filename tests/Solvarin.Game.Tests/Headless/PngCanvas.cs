/*
 * Paints interface elements into a byte array in software. Rectangles, images and glyph blocks go
 * through Blend, meshes through Triangle, and both limit their area with Bounds before Pixel mixes
 * each colour into Rgba. Later calls blend over earlier ones, so the result depends on draw order.
 * PushClip and PopClip must be called in pairs around the drawing they limit.
 */
using System.Numerics;

namespace Solvarin.Game.Tests.Headless;

/// <summary>
/// A software canvas for captures without a GPU: rectangles, sliced images (as their rectangle) and meshes
/// are filled with alpha blending, every glyph as a block; the result is RGBA pixels.
/// </summary>
public sealed class PngCanvas(int width, int height) : ICanvas
{
    private readonly List<RectF> clips = [];

    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];

    public void Fill(Color color) => Blend(new RectF(0, 0, Width, Height), color);

    public void FillRect(RectF rect, Color color) => Blend(rect, color);

    public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color) => Blend(rect, color);

    public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold)
    {
        var size = layout.FontSize * scale;
        // The block stands on the baseline: at size 20 it is 12 wide and 14 high, starting 2 to
        // the right of the glyph's position.
        foreach (var g in layout.Glyphs)
            Blend(new RectF(origin.X + g.X * scale + size * 0.1f, origin.Y + g.Baseline * scale - size * 0.7f, size * 0.6f, size * 0.7f), color);
    }

    public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        // Three indices make one triangle, and an incomplete group at the end is skipped.
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = vertices[indices[t]];
            var b = vertices[indices[t + 1]];
            var c = vertices[indices[t + 2]];
            // The first vertex's colour fills the whole triangle; colours are not interpolated.
            Triangle(origin + a.Position * scale, origin + b.Position * scale, origin + c.Position * scale, a.Color);
        }
    }

    /// <summary>
    /// Each entry is already cut to the one below it, so the last entry alone is the clip in force.
    /// </summary>
    public void PushClip(RectF rect) => clips.Add(clips.Count > 0 ? clips[^1].Intersect(rect) : rect);

    public void PopClip() => clips.RemoveAt(clips.Count - 1);

    private RectF Bounds(RectF rect)
    {
        var r = rect.Intersect(new RectF(0, 0, Width, Height));
        return clips.Count > 0 ? r.Intersect(clips[^1]) : r;
    }

    private void Blend(RectF rect, Color color)
    {
        var r = Bounds(rect);
        // Both edges are rounded the same way, so rectangles that share an edge at 10.4 meet at
        // column 10 without a gap or an overlap.
        for (var y = (int)MathF.Round(r.Y); y < (int)MathF.Round(r.Bottom); y++)
            for (var x = (int)MathF.Round(r.X); x < (int)MathF.Round(r.Right); x++)
                Pixel(x, y, color);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var area = Cross(b - a, c - a);
        // A triangle this thin covers nothing useful, and its area is the divisor below.
        if (MathF.Abs(area) < 1e-6f) return;
        float left = MathF.Min(a.X, MathF.Min(b.X, c.X)), top = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        float right = MathF.Max(a.X, MathF.Max(b.X, c.X)), bottom = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        var r = Bounds(new RectF(left, top, right - left, bottom - top));
        for (var y = (int)MathF.Floor(r.Y); y < (int)MathF.Ceiling(r.Bottom); y++)
            for (var x = (int)MathF.Floor(r.X); x < (int)MathF.Ceiling(r.Right); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes all three weights non-negative inside the
                // triangle, whichever way its corners run.
                var w0 = Cross(b - a, p - a) / area;
                var w1 = Cross(c - b, p - b) / area;
                var w2 = Cross(a - c, p - c) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) Pixel(x, y, color);
            }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private void Pixel(int x, int y, Color color)
    {
        // The unsigned cast turns a negative coordinate into a huge one, so one comparison covers
        // both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        var a = Math.Clamp(color.A, 0f, 1f);
        Rgba[i] = Mix(Rgba[i], color.R, a);
        Rgba[i + 1] = Mix(Rgba[i + 1], color.G, a);
        Rgba[i + 2] = Mix(Rgba[i + 2], color.B, a);
        // A painted pixel becomes opaque even under a translucent colour; unpainted ones keep
        // alpha 0.
        Rgba[i + 3] = 255;
    }

    /// <summary>
    /// Mixing full intensity at alpha 0.5 over 100 gives 50 + 127.5 = 177.5, rounded to 178.
    /// </summary>
    private static byte Mix(byte under, float over, float alpha) =>
        (byte)MathF.Round(under * (1f - alpha) + Math.Clamp(over, 0f, 1f) * 255f * alpha);
}
