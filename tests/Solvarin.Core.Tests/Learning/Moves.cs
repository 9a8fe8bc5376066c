namespace Solvarin.Core.Tests.Learning;

/// <summary>Moves written by hand, as a player's orders would arrive.</summary>
internal static class Moves
{
    public static Move Send(int from, int to, float ratio = 0.55f) => new() { From = from, To = to, Ratio = ratio };

    public static Move Hold(int island) => new() { From = island, To = island, Hold = true };
}
