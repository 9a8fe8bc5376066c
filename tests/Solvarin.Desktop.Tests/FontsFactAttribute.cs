namespace Solvarin.Desktop.Tests;

/// <summary>A test of the packaged fonts; skipped, with the reason, where the build could not fetch them.</summary>
public sealed class FontsFactAttribute : FactAttribute
{
    public FontsFactAttribute()
    {
        if (!FontsBuilt) Skip = "the fonts were not fetched: npm is not on PATH, so the build only warned";
    }

    public static string Directory => Path.Combine(AppContext.BaseDirectory, "Fonts");

    // Without npm the build leaves the Fonts folder out and only warns.
    private static bool FontsBuilt =>
        System.IO.Directory.Exists(Directory)
        || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "npm")));
}
