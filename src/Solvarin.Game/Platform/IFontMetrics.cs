namespace Solvarin.Game;

/// <summary>Horizontal and vertical metrics of a font, in em units (multiply by the font size).</summary>
public interface IFontMetrics
{
    /// <summary>Distance from the baseline up to the top of the line box.</summary>
    float Ascent { get; }

    /// <summary>Distance from the baseline down to the bottom of the line box (positive).</summary>
    float Descent { get; }

    float LineGap { get; }

    /// <summary>Horizontal advance of a code point; a missing glyph measures as the font's fallback glyph.</summary>
    float Advance(int codepoint);

    bool HasGlyph(int codepoint);
}
