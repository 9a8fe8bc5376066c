namespace Solvarin.Game;

/// <summary>One laid-out line: a range of the text's code points and its width in element units.</summary>
public readonly record struct TextLine(int Start, int End, float Width);
