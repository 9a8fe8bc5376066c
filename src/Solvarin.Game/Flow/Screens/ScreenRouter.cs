namespace Solvarin.Game;

/// <summary>
/// Holds the screen being shown: the old one leaves before the new one enters. An overlay can cover the
/// current screen without ending it: the covered screen is suspended, and resumed and current again once the
/// overlay leaves.
/// </summary>
internal sealed class ScreenRouter
{
    public Screen? Current { get; private set; }

    /// <summary>The screen under an open overlay; none while no overlay is open.</summary>
    public Screen? Covered { get; private set; }

    public void Show(Screen next)
    {
        ArgumentNullException.ThrowIfNull(next);
        Uncover();
        var old = Current;
        Current = next;
        old?.Leave();
        // Leaving may itself have moved on (a room closing shows its failure); the newest screen wins.
        if (ReferenceEquals(Current, next)) next.Enter();
    }

    /// <summary>Shows <paramref name="over"/> on top of the current screen, which stays as it is (an open
    /// overlay is closed first).</summary>
    public void Cover(Screen over)
    {
        ArgumentNullException.ThrowIfNull(over);
        Uncover();
        Covered = Current;
        Current = over;
        Covered?.Suspend();
        over.Enter();
    }

    /// <summary>Closes the open overlay, if any: the covered screen is current again.</summary>
    public void Uncover()
    {
        if (Covered is null) return;
        var over = Current;
        var below = Covered;
        Current = below;
        Covered = null;
        over?.Leave();
        // Leaving may itself have moved on; only a screen still shown resumes.
        if (ReferenceEquals(Current, below)) below.Resume();
    }
}
