using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>
/// The smallest client area the window may be given. Below it the letterboxed page would draw its smallest
/// text (11 units: the eyebrow lines, the chooser's notes, island numbers on the largest seas) under 9 pixels,
/// where Japanese glyphs stop being legible.
/// </summary>
internal static class WindowMinimum
{
    /// <summary>The smallest text size any page draws, in page units.</summary>
    public const float SmallestText = 11f;

    /// <summary>The smallest legible text, in window pixels.</summary>
    public const float LegiblePixels = 9f;

    /// <summary>Page scale at which the smallest text is just legible.</summary>
    public const float Scale = LegiblePixels / SmallestText;

    public static int Width => (int)MathF.Ceiling(FlowGame.Width * Scale);

    public static int Height => (int)MathF.Ceiling(FlowGame.Height * Scale);

    /// <summary>The minimum for a window first fitted to <paramref name="fittedWidth"/>×<paramref name="fittedHeight"/>:
    /// never larger than that, so a small monitor can still hold the window.</summary>
    public static (int Width, int Height) For(int fittedWidth, int fittedHeight) =>
        (Math.Min(Width, Math.Max(1, fittedWidth)), Math.Min(Height, Math.Max(1, fittedHeight)));
}
