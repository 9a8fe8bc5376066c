using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>Finds the packaged fonts next to the program and, failing those, an installed Japanese font.</summary>
internal static class FontLocator
{
    private static readonly string[] Extensions = [".ttf", ".otf"];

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
