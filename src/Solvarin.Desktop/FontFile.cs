using System.Runtime.InteropServices;
using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>One font file pinned in memory for the rasteriser, with its metrics.</summary>
internal sealed unsafe class FontFile : IDisposable
{
    private GCHandle pinned;

    public FontFile(string path, TrueTypeMetrics metrics)
    {
        Path = path;
        Metrics = metrics;
        pinned = GCHandle.Alloc(metrics.Data, GCHandleType.Pinned);
        Data = (byte*)pinned.AddrOfPinnedObject();
    }

    public string Path { get; }
    public TrueTypeMetrics Metrics { get; }
    public byte* Data { get; }
    public int Length => Metrics.Data.Length;

    /// <summary>Ascent plus descent in em: the rasteriser sizes glyphs by this height, not by the em.</summary>
    public float RasterHeight => Metrics.Ascent + Metrics.Descent;

    public void Dispose()
    {
        if (pinned.IsAllocated) pinned.Free();
    }
}
