/*
 * Shared screen colours, each parsed once from its hex literal when the type initialises, by the
 * same parser that callers can use for their own strings.
 */
using System.Globalization;

namespace Solvarin.Game;

/// <summary>The nine colours every screen is drawn in.</summary>
public static class Palette
{
    /// <summary>
    /// A mistyped literal here would not throw; the colour would silently turn transparent.
    /// </summary>
    public static readonly Color Ink = Hex("111C30");
    public static readonly Color Panel = Hex("1C2B41");
    public static readonly Color Muted = Hex("98ADC0");
    public static readonly Color Mint = Hex("9EF5C8");
    public static readonly Color Coral = Hex("FF8D92");
    public static readonly Color Cream = Hex("F7F1E4");
    public static readonly Color Gold = Hex("F6CF7D");
    public static readonly Color Water = Hex("162C3E");
    public static readonly Color Line = Hex("315267");

    /// <summary>
    /// Parses an HTML hex colour given without "#": RGB, RGBA, RRGGBB or RRGGBBAA. Anything else gives
    /// transparent black.
    /// </summary>
    public static Color Hex(string hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.Clear;
        // Checking every character first means the number parsing below cannot throw.
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return Color.Clear;
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    // Starting at 1 leaves alpha opaque when the string has only three digits.
                    Span<float> v = [1f, 1f, 1f, 1f];
                    // Times 17 doubles the digit, as the short form requires: "8" gives 8 * 17 =
                    // 136, which is 0x88, and "F" gives 255.
                    for (var i = 0; i < hex.Length; i++) v[i] = Nibble(hex[i]) * 17 / 255f;
                    return new Color(v[0], v[1], v[2], v[3]);
                }
            case 6:
            case 8:
                {
                    Span<float> v = [1f, 1f, 1f, 1f];
                    // Two digits per channel, so six digits fill three entries and leave alpha at
                    // 1.
                    for (var i = 0; i < hex.Length / 2; i++)
                        v[i] = byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
                    return new Color(v[0], v[1], v[2], v[3]);
                }
            default:
                return Color.Clear;
        }

        static int Nibble(char c) => int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }
}
