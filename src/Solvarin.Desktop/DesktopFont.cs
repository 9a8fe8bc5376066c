using System.Runtime.InteropServices;
using Raylib_cs;
using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>
/// A font file and the glyphs rasterised from it so far. Glyphs are made on demand at the exact pixel
/// size they are drawn at and packed into growing atlas pages, so text stays crisp at any window size
/// and any typed character appears.
/// </summary>
internal sealed unsafe class DesktopFont : IDisposable
{
    private const int PageSize = 1024;
    private const int MaxPixelSize = 400;

    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly List<Texture2D> pages = [];
    private readonly GCHandle pinned;
    private readonly byte* data;
    private readonly int dataLength;
    private int penX, penY, rowHeight;

    public DesktopFont(string path, TrueTypeMetrics metrics)
    {
        Path = path;
        Metrics = metrics;
        pinned = GCHandle.Alloc(metrics.Data, GCHandleType.Pinned);
        data = (byte*)pinned.AddrOfPinnedObject();
        dataLength = metrics.Data.Length;
    }

    public string Path { get; }
    public TrueTypeMetrics Metrics { get; }

    /// <summary>Ascent plus descent in em: the rasteriser sizes glyphs by this height, not by the em.</summary>
    public float RasterHeight => Metrics.Ascent + Metrics.Descent;

    public readonly record struct Glyph(int Page, Rectangle Source, int OffsetX, int OffsetY, bool Empty);

    public Texture2D Page(int index) => pages[index];

    /// <summary>The glyph of a code point rasterised at a raster height in pixels.</summary>
    public Glyph Get(int codepoint, int rasterSize)
    {
        rasterSize = Math.Clamp(rasterSize, 1, MaxPixelSize);
        var key = ((long)rasterSize << 21) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = Rasterise(codepoint, rasterSize);
        glyphs[key] = glyph;
        return glyph;
    }

    private Glyph Rasterise(int codepoint, int rasterSize)
    {
        var cp = codepoint;
        var info = Raylib.LoadFontData(data, dataLength, rasterSize, &cp, 1, FontType.Default);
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
            return new Glyph(page, rect, info[0].OffsetX, info[0].OffsetY, false);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private (int Page, int X, int Y) Reserve(int w, int h)
    {
        if (pages.Count == 0 || penX + w + 1 > PageSize && penY + rowHeight + h + 1 > PageSize)
        {
            NewPage();
        }
        else if (penX + w + 1 > PageSize)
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

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page);
        pages.Clear();
        if (pinned.IsAllocated) pinned.Free();
    }
}
