namespace Solvarin.Game;

/// <summary>One accepted launch of the player's side in a co-op battle.</summary>
public sealed class CoopLaunchSignal
{
    public int From;
    public int To;
    public float Amount;
    public float Ratio;
    public float AcceptedAt;
    public string Destination = "";
}
