namespace Solvarin.Online;

/// <summary>One island of a snapshot, in the frame of side 1.</summary>
public sealed class OnlineIsland
{
    public int Id;
    public int Owner;
    public int Kind;
    public float X;
    public float Y;
    public float Troops;
    public float Capacity;
    public float Production;
}
