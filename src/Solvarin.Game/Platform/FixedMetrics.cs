namespace Solvarin.Game;

/// <summary>
/// Simple metrics with full-width CJK and half-width everything else. Used by the headless host
/// and when no font file can be found at all, so layout still behaves sensibly.
/// </summary>
public sealed class FixedMetrics : IFontMetrics
{
    public static readonly FixedMetrics Instance = new();

    public float Ascent => 1.16f;
    public float Descent => 0.288f;
    public float LineGap => 0f;

    public float Advance(int codepoint)
    {
        if (codepoint == ' ') return 0.25f;
        return TextBreaking.IsWide(codepoint) ? 1f : 0.55f;
    }

    public bool HasGlyph(int codepoint) => true;
}
