namespace Solvarin.Game;

/// <summary>The game's mark laid over the result screen's buttons while the screen is taken as a card.</summary>
public static class CardBranding
{
    public const string ElementName = "Card branding";

    public static UiElement Add(UiElement page)
    {
        var branding = FlowUI.Rect(page, ElementName, 24, 649, 432, 194);
        FlowUI.Panel(branding, 168, 17, 96, 2, Palette.Mint, round: false);
        FlowUI.Text(branding, "SOLVARIN", 0, 44, 432, 40, 28, Palette.Cream, bold: true, align: 4);
        FlowUI.Text(branding, "教える。任せる。きみらしく育つ。", 0, 98, 432, 32, 17, Palette.Mint, align: 4);
        FlowUI.Text(branding, "私だけの相棒と、次の海へ。", 0, 144, 432, 26, 13, Palette.Muted, align: 4);
        return branding;
    }
}
