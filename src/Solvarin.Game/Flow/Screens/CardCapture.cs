namespace Solvarin.Game;

/// <summary>
/// One commemorative card being taken from a result page, across two frames: the page first shows itself as the
/// card (buttons hidden, the game's mark in their place) for one drawn frame, then it is written and put back.
/// Whatever happens, the page gets its buttons back and loses the mark.
/// </summary>
internal sealed class CardCapture
{
    private readonly FlowGame game;
    private readonly Screen screen;
    private readonly UiElement page;
    private readonly List<(UiButton Button, bool WasActive)> hidden = [];
    private UiElement? branding;
    private int framesSeen;
    private bool done;

    public CardCapture(FlowGame game, Screen screen, UiElement page)
    {
        this.game = game;
        this.screen = screen;
        this.page = page;
        foreach (var button in page.Descendants().OfType<UiButton>())
        {
            hidden.Add((button, button.Active));
            button.Active = false;
        }
        branding = CardBranding.Add(page);
    }

    /// <summary>Whether the capture has ended (written, failed or abandoned).</summary>
    public bool Done => done;

    /// <summary>
    /// Called from the screen's frame. The capture may have started earlier in this same frame (a button) or
    /// between frames (a tool); on the second call at least one frame with the card on it has been drawn.
    /// </summary>
    public void Frame()
    {
        if (done || ++framesSeen < 2) return;
        if (!StillShown())
        {
            Abandon();
            return;
        }

        var path = game.WriteCard(page);
        Restore();
        if (path is null)
        {
            game.CardSaveFailed();
            return;
        }
        game.cardPath = path;
        if (StillShown()) game.CardReady();
    }

    /// <summary>Ends the capture without writing anything; the page is put back as it was.</summary>
    public void Abandon()
    {
        if (!done) Restore();
    }

    private bool StillShown() => screen.IsCurrent && ReferenceEquals(game.Page, page) && page.Exists() && page.ActiveInHierarchy;

    private void Restore()
    {
        done = true;
        foreach (var (button, wasActive) in hidden)
            if (button.Exists()) button.Active = wasActive;
        hidden.Clear();
        if (branding.Exists()) branding!.Destroy();
        branding = null;
    }
}
