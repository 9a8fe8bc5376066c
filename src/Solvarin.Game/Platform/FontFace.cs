namespace Solvarin.Game;

/// <summary>A loaded font: its metrics for layout and whatever the host keeps to draw it.</summary>
public sealed class FontFace
{
    public FontFace(string name, IFontMetrics metrics, object? hostData = null)
    {
        Name = name;
        Metrics = metrics;
        HostData = hostData;
    }

    public string Name { get; }
    public IFontMetrics Metrics { get; }

    /// <summary>The host's own handle (glyph cache, file data); the game never looks inside.</summary>
    public object? HostData { get; }

    /// <summary>Line box height in em units.</summary>
    public float LineHeight => Metrics.Ascent + Metrics.Descent + Metrics.LineGap;
}
