namespace Solvarin.Sim;

/// <summary>What a run of lessons did: how many, how many the island then followed, and how far the weights moved.</summary>
public sealed class LessonTally
{
    public int Sends { get; set; }

    public int Holds { get; set; }

    /// <summary>Send lessons after which the island's own choice in the lesson's scene was the taught send.</summary>
    public int SendsFollowed { get; set; }

    /// <summary>Hold lessons after which the island held in the lesson's scene.</summary>
    public int HoldsFollowed { get; set; }

    /// <summary>Lessons that changed no weight at all.</summary>
    public int Unchanged { get; set; }

    /// <summary>The sum over lessons of how far the decision weights moved (sum of absolute changes).</summary>
    public double WeightChange { get; set; }

    public int Lessons => Sends + Holds;

    public void Add(LessonTally other)
    {
        Sends += other.Sends;
        Holds += other.Holds;
        SendsFollowed += other.SendsFollowed;
        HoldsFollowed += other.HoldsFollowed;
        Unchanged += other.Unchanged;
        WeightChange += other.WeightChange;
    }
}
