namespace Solvarin.Core;

/// <summary>The outcome of one practice: both mean trial scores, the verdict and the candidate.</summary>
public sealed class TrialReport
{
    /// <summary>The candidate should replace the current companion.</summary>
    public bool Accepted;

    /// <summary>The candidate keeps every remembered lesson.</summary>
    public bool TeachingPreserved;

    /// <summary>Mean trial score of the current companion, 0..1.</summary>
    public float BeforeScore;

    /// <summary>Mean trial score of the candidate, 0..1.</summary>
    public float AfterScore;

    /// <summary>Trial games played by both companions together.</summary>
    public int Games;

    /// <summary>One Japanese sentence describing the outcome.</summary>
    public string Summary = "";

    /// <summary>A private copy of the candidate; the caller adopts it when accepted.</summary>
    public Companion? Candidate;
}
