namespace Solvarin.Game;

/// <summary>One glyph of a laid-out text: code point, pen position and baseline in element units.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline);
