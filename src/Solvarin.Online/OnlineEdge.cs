namespace Solvarin.Online;

/// <summary>One two-way route of a snapshot, listed once.</summary>
public sealed class OnlineEdge
{
    public int from;
    public int to;
}
