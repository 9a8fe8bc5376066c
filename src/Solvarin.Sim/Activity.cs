namespace Solvarin.Sim;

/// <summary>What the companion did in its games: decisions made, how many of them were holds, fleets launched.</summary>
public sealed class Activity
{
    public long Decisions { get; set; }

    public long Holds { get; set; }

    public long Launches { get; set; }

    public void Add(Activity other)
    {
        Decisions += other.Decisions;
        Holds += other.Holds;
        Launches += other.Launches;
    }
}
