namespace Solvarin.Core;

/// <summary>One decision of a commander. A hold keeps the troops where they are (<see cref="To"/> equals <see cref="From"/>).</summary>
public sealed class Move
{
    public int From;
    public int To;

    /// <summary>Requested share of the source's troops, nominally 0..1.</summary>
    public float Ratio;

    public bool Hold;

    /// <summary>Short Japanese explanation for the player, or null.</summary>
    public string? Reason;

    public Move()
    {
    }

    public Move(int from, int to, float ratio, bool hold = false, string? reason = null)
    {
        From = from;
        To = to;
        Ratio = ratio;
        Hold = hold;
        Reason = reason;
    }
}
