namespace Solvarin.Core;

/// <summary>Troops under way along a route.</summary>
public sealed class Fleet
{
    public int From;
    public int To;
    public Side Owner;
    public float Amount;

    /// <summary>Share of the trip done, 0..1.</summary>
    public float Progress;

    /// <summary>Trip time in seconds.</summary>
    public float Duration;
}
