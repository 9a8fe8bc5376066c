namespace Solvarin.Game;

// A simple home page until the home screen proper is built; that work replaces this file.
public sealed partial class FlowGame
{
    /// <summary>Shows the home screen.</summary>
    public void Home()
    {
        CloseOnline();
        World = null;
        paused = false;
        Clear("home");
        if (page is null) return;
        FlowUI.Text(page, "育てた一手が、未来を変える。", 28f, 40f, 424f, 24f, 13f, Palette.Mint);
        FlowUI.Text(page, "SOLVARIN", 28f, 66f, 424f, 64f, 49f, Palette.Cream, bold: true);
        FlowUI.Text(page, "きみが攻める。相棒が支える。", 28f, 132f, 424f, 28f, 16f, Palette.Muted);
        var card = FlowUI.Panel(page, 24f, 184f, 432f, 330f, Palette.Panel);
        FlowUI.Text(card, "YOUR COMPANION", 20f, 14f, 392f, 20f, 11f, Palette.Mint, bold: true);
        mascot = FlowUI.Art(card, 100f, 40f, 232f, 194f);
        mascot.Mascot = true;
        mascot.TakesPointer = false;
        NameLabel(card, 20f, 244f, 250f, 42f, 29f);
        FlowUI.Text(card, "まだ知らない海。最初の作戦を教えよう。", 20f, 290f, 392f, 28f, 13f, Palette.Muted);
        FlowUI.Text(page, "CHAPTER " + (Save.Arena + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "  /  " + ArenaNames[Save.Arena],
            28f, 780f, 424f, 24f, 13f, Palette.Gold, bold: true);
        if (saves.Warning.Length > 0) FlowUI.Text(page, saves.Warning, 28f, 840f, 424f, 40f, 11f, Palette.Coral);
    }
}
