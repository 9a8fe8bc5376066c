using System.Numerics;
using Solvarin.Game;

namespace Solvarin.Benchmarks.Headless;

/// <summary>
/// A window-less host for timing frames: a portrait screen, a clock advanced by hand, no audio, and the
/// packaged Japanese font's metrics when a desktop build has fetched it (fixed metrics otherwise).
/// </summary>
public sealed class BenchPlatform : IPlatform
{
    public BenchPlatform()
    {
        RegularFont = FindFont("NotoSansJP-Regular");
        BoldFont = FindFont("NotoSansJP-Bold");
    }

    public Vector2 ScreenSize { get; } = new(480f, 900f);

    public RectF SafeArea => default;

    public double Time { get; private set; }

    public float FrameTime { get; private set; }

    public FontFace? RegularFont { get; }

    public FontFace? BoldFont { get; }

    public void Advance(float seconds)
    {
        Time += seconds;
        FrameTime = seconds;
    }

    public void SetTargetFrameRate(int fps)
    {
    }

    public FontFace? LoadFont(string name) => name.Contains("Bold", StringComparison.Ordinal) ? BoldFont : RegularFont;

    public FontFace? LoadSystemFont(IReadOnlyList<string> families) => null;

    public IAudioOutput? OpenAudio() => null;

    public string GetClipboard() => "";

    public void SetClipboard(string text)
    {
    }

    public bool WritePng(UiElement element, float scale, string path) => false;

    public bool OpenFile(string path) => false;

    public void Log(string line)
    {
    }

    // The desktop build fetches the fonts into its obj folder; the benchmark runs from a copy far below the repo.
    private static FontFace? FindFont(string name)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var path = Path.Combine(folder.FullName, "src", "Solvarin.Desktop", "obj", "fonts", name + ".ttf");
            if (File.Exists(path))
            {
                return new FontFace(name, TrueTypeMetrics.Parse(File.ReadAllBytes(path)));
            }
        }

        return null;
    }
}
