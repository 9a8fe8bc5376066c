namespace Solvarin.Core;

/// <summary>One island of a match. Its <see cref="Id"/> equals its position in <see cref="Match.Islands"/>.</summary>
public sealed class Island
{
    public int Id;

    /// <summary>Position in the unit square; Y grows towards the enemy.</summary>
    public float X;
    public float Y;

    public Side Owner;
    public IslandKind Kind;
    public float Troops;
    public float Capacity;

    /// <summary>Troops grown per second while a side holds the island.</summary>
    public float Production;
}
