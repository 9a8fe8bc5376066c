namespace Solvarin.Game;

/// <summary>Holds the screen being shown: the old one leaves before the new one enters.</summary>
internal sealed class ScreenRouter
{
    public Screen? Current { get; private set; }

    public void Show(Screen next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var old = Current;
        Current = next;
        old?.Leave();
        // Leaving may itself have moved on (a room closing shows its failure); the newest screen wins.
        if (ReferenceEquals(Current, next)) next.Enter();
    }
}
