namespace Solvarin.Core;

public static partial class Archipelago
{
    /// <summary>A position in board units.</summary>
    public readonly record struct Point(float X, float Y);
}
