using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>Finds the packaged fonts next to the program and, failing those, an installed Japanese font
/// (a single font or a collection).</summary>
internal static class FontLocator
{
    // Collections (.ttc) are read through their first Japanese face: Windows and macOS ship their Japanese fonts so.
    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc"];

    public static string PackagedPath(string name) => Path.Combine(AppContext.BaseDirectory, "Fonts", name + ".ttf");

    /// <summary>Reads a font file; null (with a log line) when it cannot be used.</summary>
    public static TrueTypeMetrics? TryRead(string path, Action<string> log)
    {
        try
        {
            return TrueTypeMetrics.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log("Font: cannot use " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Installed font files, first those whose file name matches a family in order, then any
    /// other that has Japanese glyphs.</summary>
    public static (string Path, TrueTypeMetrics Metrics)? FindSystemFont(IReadOnlyList<string> families, Action<string> log)
    {
        var files = SystemFontFiles().ToList();
        foreach (var family in families)
        {
            var key = family.Replace(" ", "", StringComparison.Ordinal);
            foreach (var file in files)
            {
                if (!Path.GetFileNameWithoutExtension(file).Replace(" ", "", StringComparison.Ordinal).Contains(key, StringComparison.OrdinalIgnoreCase)) continue;
                if (TryRead(file, _ => { }) is { } m) return (file, m);
            }
        }
        foreach (var file in files)
        {
            if (TryRead(file, _ => { }) is { } m && m.HasGlyph('あ') && m.HasGlyph('漢')) return (file, m);
        }
        log("Font: no Japanese font found on this system");
        return null;
    }

    // Well-known files with wide coverage, tried for characters the main font lacks.
    private static readonly string[] FallbackNames =
    [
        "NotoSansJP-Regular.ttf", "NotoSans-Regular.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf",
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "ipag.ttf", "VL-Gothic-Regular.ttf", "NotoSansSymbols2-Regular.ttf",
        "NotoSansSymbols-Regular.ttf", "DejaVuSans-Bold.ttf", "seguisym.ttf",
        "NotoSansCJK-Regular.ttc", "YuGothR.ttc", "YuGothM.ttc", "meiryo.ttc", "msgothic.ttc",
        "ヒラギノ角ゴシック W3.ttc", "Hiragino Sans GB.ttc", "Arial Unicode.ttf",
    ];

    /// <summary>Fallback font files present on this system, best first.</summary>
    public static IEnumerable<string> FallbackFiles()
    {
        var packaged = PackagedPath("NotoSansJP-Regular");
        if (File.Exists(packaged)) yield return packaged;
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in SystemFontFiles()) byName.TryAdd(Path.GetFileName(f), f);
        foreach (var name in FallbackNames)
            if (byName.TryGetValue(name, out var path)) yield return path;
    }

    private static IEnumerable<string> SystemFontFiles()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots =
        [
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library/Fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        ];
        foreach (var root in roots.Where(r => r.Length > 0 && Directory.Exists(r)).Distinct())
        {
            IEnumerable<string> found;
            try
            {
                found = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                    .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .OrderBy(f => f, StringComparer.Ordinal)
                    .ToList();
            }
            catch (IOException)
            {
                continue;
            }
            foreach (var f in found) yield return f;
        }
    }
}
