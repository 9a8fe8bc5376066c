using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>
/// Installed fonts tried, in order, for characters the chosen font lacks (Latin for a CJK-only font,
/// symbols, and whatever else a player types). Files are read only when first needed.
/// </summary>
internal sealed class FontFallbacks : IDisposable
{
    private readonly List<string> paths;
    private readonly FontFile?[] loaded;
    private readonly bool[] tried;
    private readonly Action<string> log;

    public FontFallbacks(IEnumerable<string> paths, Action<string> log)
    {
        this.paths = paths.Distinct(StringComparer.Ordinal).ToList();
        loaded = new FontFile?[this.paths.Count];
        tried = new bool[this.paths.Count];
        this.log = log;
    }

    /// <summary>The first fallback file that has the character, or null.</summary>
    public FontFile? For(int codepoint)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            if (!tried[i])
            {
                tried[i] = true;
                if (FontLocator.TryRead(paths[i], log) is { } metrics)
                {
                    loaded[i] = new FontFile(paths[i], metrics);
                    log("Font: fallback " + paths[i]);
                }
            }
            if (loaded[i] is { } file && file.Metrics.HasGlyph(codepoint)) return file;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var f in loaded) f?.Dispose();
    }
}
