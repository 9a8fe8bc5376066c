/*
 * Checks TrueTypeMetrics.Parse on a packaged font, whose measures come back as fractions of an em,
 * and on bytes that are not a usable font.
 */
using Solvarin.Game;

namespace Solvarin.Desktop.Tests;

public class FontMetricsTests
{
    private static readonly string Regular = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansJP-Regular.ttf");

    [FontsFact]
    public void ThePackagedFontMeasuresWithItsOwnAdvances()
    {
        var m = TrueTypeMetrics.Parse(File.ReadAllBytes(Regular));
        Assert.Equal(1.16f, m.Ascent, 3);
        Assert.Equal(0.288f, m.Descent, 3);
        Assert.Equal(1f, m.Advance('あ'), 3);
        Assert.Equal(1f, m.Advance('漢'), 3);
        Assert.InRange(m.Advance('A'), 0.5f, 0.75f);
        Assert.InRange(m.Advance('i'), 0.15f, 0.35f);
        Assert.True(m.HasGlyph('。'));
        // This code point needs more than 16 bits, so a lookup that truncated it would ask about
        // U+FFFD instead.
        Assert.False(m.HasGlyph(0x10FFFD));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x00, 0x01, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void DamagedOrForeignFilesAreRefusedWithAClearError(byte[] data)
    {
        // The inputs are an empty file, a TrueType header with zero tables, and a WOFF signature.
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(data));
    }
}
