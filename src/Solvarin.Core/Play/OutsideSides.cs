namespace Solvarin.Core;

/// <summary>
/// Both sides commanded from outside the loop, as in an online room whose players' orders arrive from their
/// sockets between steps: the loop's decision passes send nothing.
/// </summary>
public sealed class OutsideSides : IBattleSides
{
    /// <summary>The one instance; it holds nothing.</summary>
    public static OutsideSides Instance { get; } = new();

    private OutsideSides()
    {
    }

    public IReadOnlyList<Move>? Decide(Match match, Side side) => null;
}
