namespace Solvarin.Core;

/// <summary>
/// How practice proposes and judges a candidate. <see cref="Shipped"/> is the game's rule; the others are kept so
/// that the headless simulator can measure a change against it on the same games.
/// </summary>
public sealed record PracticeRule
{
    /// <summary>The rule every practice of the game runs by.</summary>
    public static PracticeRule Shipped { get; } = new();

    /// <summary>How far one weight is moved at most, either way, is half this.</summary>
    public float Perturbation { get; init; } = 0.18f;

    /// <summary>Seas each companion plays both sides of.</summary>
    public int Seeds { get; init; } = 2;

    /// <summary>How a remembered lesson is checked.</summary>
    public LessonTest Test { get; init; } = LessonTest.Margin;
}
