namespace Solvarin.Online;

/// <summary>One fleet of a snapshot, in the frame of side 1.</summary>
public sealed class OnlineFleet
{
    public int From;
    public int To;
    public int Owner;
    public float Amount;
    public float Progress;
    public float Duration;
}
