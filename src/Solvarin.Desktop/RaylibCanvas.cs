/*
 * Implements the canvas on Raylib: plain rectangles through its shape calls, sliced images and
 * meshes as raw Rlgl vertices, and text as textured quads cut from a DesktopFont's pages.
 * Coordinates arrive in window pixels; only text works in framebuffer pixels, using Dpi to convert
 * there and back. The clip list is a stack whose last entry is the active scissor, so each
 * PushClip needs a later PopClip. Textures are uploaded on an image's first use, cached on the
 * image and listed here so that Dispose can unload them.
 */
using System.Numerics;
using Raylib_cs;
using Solvarin.Game;
using GColor = Solvarin.Game.Color;
using RColor = Raylib_cs.Color;

namespace Solvarin.Desktop;

/// <summary>Draws the UI tree with Raylib: rectangles, nine-sliced images, glyphs from the atlases,
/// per-vertex coloured triangles and nested scissor clips.</summary>
internal sealed class RaylibCanvas : ICanvas, IDisposable
{
    private const int RlTriangles = 4;
    private const int RlQuads = 7;
    private const int TrianglesPerBatch = 1024;

    private readonly List<RectF> clips = [];
    private readonly List<Texture2D> images = [];
    /// <summary>
    /// Scratch grid lines for DrawSliced, kept to avoid allocating per image. Each call overwrites
    /// all sixteen values, so nothing carries over between calls.
    /// </summary>
    private readonly float[] xs = new float[4], ys = new float[4], us = new float[4], vs = new float[4];

    /// <summary>Window pixels to framebuffer pixels (HighDPI).</summary>
    public float Dpi { get; set; } = 1f;

    private static RColor C(GColor c)
    {
        // The packed value holds red in the top byte and alpha in the lowest: 0x11223344 becomes R
        // 0x11, G 0x22, B 0x33, A 0x44.
        var v = c.ToRgba32();
        return new RColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public void FillRect(RectF rect, GColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));

    public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, GColor color)
    {
        var texture = TextureOf(image);
        // Capping at half the size keeps opposite corners from overlapping: with width 10 and
        // borderPixels 8, bx is 5 and the middle column shrinks to nothing.
        var bx = MathF.Min(borderPixels, rect.Width / 2f);
        var by = MathF.Min(borderPixels, rect.Height / 2f);
        xs[0] = rect.X; xs[1] = rect.X + bx; xs[2] = rect.Right - bx; xs[3] = rect.Right;
        ys[0] = rect.Y; ys[1] = rect.Y + by; ys[2] = rect.Bottom - by; ys[3] = rect.Bottom;
        // Here border counts image pixels, unlike borderPixels, which is the drawn size. A border
        // of 8 in an image 32 wide puts the cuts at 0.25 and 0.75.
        us[0] = 0f; us[1] = border / image.Width; us[2] = 1f - border / image.Width; us[3] = 1f;
        vs[0] = 0f; vs[1] = border / image.Height; vs[2] = 1f - border / image.Height; vs[3] = 1f;
        var c = C(color);
        // Nine quads of four vertices. Room is ensured before Begin so the batch is not flushed
        // halfway through the shape.
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                Rlgl.TexCoord2f(us[i], vs[j]); Rlgl.Vertex2f(xs[i], ys[j]);
                Rlgl.TexCoord2f(us[i], vs[j + 1]); Rlgl.Vertex2f(xs[i], ys[j + 1]);
                Rlgl.TexCoord2f(us[i + 1], vs[j + 1]); Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
                Rlgl.TexCoord2f(us[i + 1], vs[j]); Rlgl.Vertex2f(xs[i + 1], ys[j]);
            }
        }
        Rlgl.End();
        // Back to the default texture, so shapes drawn later do not sample this image.
        Rlgl.SetTexture(0);
    }

    public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, GColor color, bool syntheticBold)
    {
        var glyphs = layout.Glyphs;
        var c = C(color);
        // Em size in framebuffer pixels: font size 16 at scale 1.5 and Dpi 2 gives 48.
        var emPixels = layout.FontSize * scale * Dpi;
        if (font.HostData is not DesktopFont df)
        {
            // No font file at all: Raylib's own font, so at least Latin text shows.
            var size = emPixels / Dpi;
            for (var i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                // Raylib places a codepoint by its top edge, so the ascent is taken off the
                // baseline.
                var top = origin.Y + (g.Baseline - font.Metrics.Ascent * layout.FontSize) * scale;
                Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), g.Codepoint, new Vector2(origin.X + g.X * scale, top), size, c);
            }
            return;
        }
        // Glyphs are requested at a whole pixel height, and text that rounds to zero is not drawn.
        var raster = (int)MathF.Round(emPixels * df.RasterHeight);
        if (raster < 1) return;
        // Synthetic bold draws each glyph a second time, shifted right. The shift grows with the
        // size, 2 pixels at an em of 44, and stays at least 1 so small text still thickens.
        var bold = syntheticBold ? MathF.Max(1f, emPixels / 22f) : 0f;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var glyph = df.Get(g.Codepoint, raster);
            if (glyph.Empty) continue;
            // Snap to whole framebuffer pixels so glyph bitmaps are drawn one to one.
            var px = MathF.Round((origin.X + g.X * scale) * Dpi) + glyph.OffsetX;
            var py = MathF.Round((origin.Y + g.Baseline * scale) * Dpi) + glyph.BaselineOffsetY;
            // Dividing by Dpi returns to the window pixels Raylib expects; the source size is
            // already in framebuffer pixels, so the glyph is not resampled.
            var dest = new Rectangle(px / Dpi, py / Dpi, glyph.Source.Width / Dpi, glyph.Source.Height / Dpi);
            var page = df.Page(glyph.Page);
            Raylib.DrawTexturePro(page, glyph.Source, dest, Vector2.Zero, 0f, c);
            if (bold > 0f)
            {
                dest.X += bold / Dpi;
                Raylib.DrawTexturePro(page, glyph.Source, dest, Vector2.Zero, 0f, c);
            }
        }
    }

    public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        // Integer division ignores an incomplete last triangle: 7 indices draw 2.
        var triangles = indices.Length / 3;
        Rlgl.SetTexture(0);
        // Splits large meshes so that each Begin/End pair fits the render batch: 2500 triangles go
        // out as 1024, 1024 and 452.
        for (var start = 0; start < triangles; start += TrianglesPerBatch)
        {
            var end = Math.Min(triangles, start + TrianglesPerBatch);
            Rlgl.CheckRenderBatchLimit((end - start) * 3);
            Rlgl.Begin(RlTriangles);
            for (var t = start; t < end; t++)
            {
                for (var k = 0; k < 3; k++)
                {
                    var v = vertices[indices[t * 3 + k]];
                    var c = C(v.Color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex2f(origin.X + v.Position.X * scale, origin.Y + v.Position.Y * scale);
                }
            }
            Rlgl.End();
        }
    }

    public void PushClip(RectF rect)
    {
        // Stores the intersection rather than the requested rectangle, so a nested clip cannot
        // reach outside its parent and PopClip can restore an entry as it stands.
        var clip = clips.Count > 0 ? clips[^1].Intersect(rect) : rect;
        clips.Add(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        // Throws if no clip is pushed. Raylib holds a single scissor rectangle, not a stack, so
        // the enclosing one must be applied again.
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) Apply(clips[^1]);
        else Raylib.EndScissorMode();
    }

    private static void Apply(RectF clip)
    {
        // Rounds outwards so partly covered edge pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21, a width of 11. An inverted rectangle gets size 0 instead of a negative one.
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var r = (int)MathF.Ceiling(clip.Right);
        var b = (int)MathF.Ceiling(clip.Bottom);
        Raylib.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    private Texture2D TextureOf(UiImage image)
    {
        if (image.HostTexture is Texture2D t) return t;
        unsafe
        {
            // The pixels stay pinned only while Raylib uploads them. The Image borrows managed
            // memory, so it must not be passed to UnloadImage. The format needs four bytes per
            // pixel.
            fixed (byte* p = image.Pixels)
            {
                var img = new Image
                {
                    Data = p,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                t = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp); // edge texels must not bleed in from the far side
        image.HostTexture = t;
        images.Add(t);
        return t;
    }

    public void Dispose()
    {
        // Unloading needs the graphics context, so dispose the canvas before closing the window.
        foreach (var t in images) Raylib.UnloadTexture(t);
        images.Clear();
    }
}
