using Raylib_cs;
using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>
/// A font and its fallbacks as the game sees one face: a character the main file lacks is measured and
/// drawn from the first fallback file that has it. Glyphs are rasterised on demand at the exact pixel
/// size they are drawn at and packed into growing atlas pages, so text stays crisp at any window size
/// and any typed character appears.
/// </summary>
internal sealed unsafe class DesktopFont : IFontMetrics, IDisposable
{
    private const int PageSize = 1024;
    private const int MaxPixelSize = 400;

    // Resizing the window asks for ever new pixel sizes; past this many pages the cache starts afresh.
    private const int MaxPages = 8;

    private readonly FontFile primary;
    private readonly FontFallbacks fallbacks;
    private readonly Dictionary<int, FontFile> owners = [];
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly List<Texture2D> pages = [];
    private int penX, penY, rowHeight;

    public DesktopFont(FontFile primary, FontFallbacks fallbacks)
    {
        this.primary = primary;
        this.fallbacks = fallbacks;
    }

    public string Path => primary.Path;

    /// <summary>Raster height of the main file in em: the canvas sizes requests by it.</summary>
    public float RasterHeight => primary.RasterHeight;

    public float Ascent => primary.Metrics.Ascent;
    public float Descent => primary.Metrics.Descent;
    public float LineGap => primary.Metrics.LineGap;

    public float Advance(int codepoint) => Owner(codepoint).Metrics.Advance(codepoint);

    public bool HasGlyph(int codepoint) => Owner(codepoint).Metrics.HasGlyph(codepoint);

    /// <summary>A glyph: where it is in which atlas page, and its offset from the pen on the baseline.</summary>
    public readonly record struct Glyph(int Page, Rectangle Source, int OffsetX, int BaselineOffsetY, bool Empty);

    public Texture2D Page(int index) => pages[index];

    private FontFile Owner(int codepoint)
    {
        if (owners.TryGetValue(codepoint, out var file)) return file;
        file = primary.Metrics.HasGlyph(codepoint) ? primary : fallbacks.For(codepoint) ?? primary;
        owners[codepoint] = file;
        return file;
    }

    /// <summary>The glyph of a code point for a request sized for the main file (raster height in pixels).</summary>
    public Glyph Get(int codepoint, int rasterSize)
    {
        rasterSize = Math.Clamp(rasterSize, 1, MaxPixelSize);
        var key = ((long)rasterSize << 21) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var glyph)) return glyph;
        var file = Owner(codepoint);
        // The same em size in another file needs that file's own raster height.
        var size = file == primary ? rasterSize : Math.Clamp((int)MathF.Round(rasterSize / primary.RasterHeight * file.RasterHeight), 1, MaxPixelSize);
        glyph = Rasterise(file, codepoint, size);
        glyphs[key] = glyph;
        return glyph;
    }

    private Glyph Rasterise(FontFile file, int codepoint, int rasterSize)
    {
        var cp = codepoint;
        var info = Raylib.LoadFontData(file.Data, file.Length, rasterSize, &cp, 1, FontType.Default);
        if (info is null) return new Glyph(0, default, 0, 0, true);
        try
        {
            var image = info[0].Image;
            var w = image.Width;
            var h = image.Height;
            if (w <= 0 || h <= 0 || image.Data is null) return new Glyph(0, default, 0, 0, true);
            var (page, x, y) = Reserve(w, h);
            var rgba = new byte[w * h * 4];
            var src = (byte*)image.Data;
            for (var i = 0; i < w * h; i++)
            {
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = src[i];
            }
            var rect = new Rectangle(x, y, w, h);
            Raylib.UpdateTextureRec(pages[page], rect, rgba);
            // The rasteriser measures offsets from the top of the line box (its ascent line).
            var ascentPixels = (int)(file.Metrics.Ascent / file.RasterHeight * rasterSize);
            return new Glyph(page, rect, info[0].OffsetX, info[0].OffsetY - ascentPixels, false);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private (int Page, int X, int Y) Reserve(int w, int h)
    {
        if (pages.Count == 0) NewPage();
        if (penX + w + 1 > PageSize)
        {
            penX = 1;
            penY += rowHeight + 1;
            rowHeight = 0;
        }
        if (penY + h + 1 > PageSize) NewPage();
        var at = (pages.Count - 1, penX, penY);
        penX += w + 1;
        rowHeight = Math.Max(rowHeight, h);
        return at;
    }

    private void NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        pages.Add(texture);
        penX = penY = 1;
        rowHeight = 0;
    }

    /// <summary>Drops every glyph once the atlas has grown too large; call between frames only,
    /// when no draw still refers to the pages.</summary>
    public void Trim()
    {
        if (pages.Count <= MaxPages) return;
        Dispose();
        glyphs.Clear();
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page);
        pages.Clear();
    }
}
