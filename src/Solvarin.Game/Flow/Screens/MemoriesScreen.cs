/*
 * Shows the companion's name and style with its latest remembered lessons as cards. With no
 * memories, a mascot and an invitation to teach take their place. Enter builds the page once from
 * the current companion, and control then leaves through the buttons.
 */
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>What the companion has learned: the newest lessons first.</summary>
internal sealed class MemoriesScreen(FlowGame game) : Screen(game)
{
    const int MemoriesShown = 4;

    public override string Id => "memories";

    public override void Enter()
    {
        var p = NewPage(Id);
        var brain = Brain;
        Game.Header("YOUR TEACHING", "覚えたこと", "賢さの数字より、あなたの教えた判断を。");
        // Name and style can outgrow one line at 23; shrink rather than cut the style off.
        var style = FlowUI.Text(p, brain.Name + "  ·  " + Learner.Style(brain), 28, 170, 424, 36, 23, Palette.Mint, bold: true);
        style.BestFit = true;
        style.MinSize = 12;

        var memories = brain.Memories;
        int count = memories?.Count ?? 0;
        if (count > 0)
        {
            int shown = 0;
            // Walks back from the end of the list: with 6 memories it shows indexes 5, 4, 3 and 2.
            for (int i = count - 1; i >= 0 && shown < MemoriesShown; i--)
            {
                var memory = memories![i];
                if (memory == null)
                    continue;
                // Counts cards shown, not list indexes, so a skipped null leaves no gap. The
                // fourth card starts at 588 and ends at 700, above the button at 722.
                float y = 216 + shown * 124;
                FlowUI.Panel(p, 24, y, 432, 112, Palette.Panel);
                FlowUI.Text(p, memory.Label ?? "", 44, y + 10, 392, 30, 18, Palette.Cream, bold: true);
                FlowUI.Text(p, FlowGame.LessonDecisionText(memory), 44, y + 44, 392, 60, 13, Palette.Muted);
                shown++;
            }
        }
        else
        {
            var art = FlowUI.Art(p, 130, 226, 220, 200);
            art.Mascot = true;
            art.TakesPointer = false;
            // The base Frame refreshes whatever Mascot holds; NewPage cleared it, so it is set
            // after the page exists.
            Mascot = art;
            FlowUI.Text(p, "最初の一手を、待っています。", 24, 446, 432, 40, 22, Palette.Cream, bold: true, align: 4);
            FlowUI.Text(p, "島から島へなぞって教えると、\nそのときの状況と判断を覚えます。", 24, 494, 432, 64, 17, Palette.Muted, align: 4);
        }

        FlowUI.Button(p, "育てる前と見比べる", 24, 722, 432, 50, Palette.Panel, Palette.Mint, Game.OpenGrowthFromHome, 16);
        FlowUI.Button(p, "もう一手、教える", 24, 784, 280, 58, Palette.Mint, Palette.Ink, () => Game.StartMatch(true), 19);
        FlowUI.Button(p, "戻る", 316, 784, 140, 58, Palette.Panel, Palette.Cream, Game.Home, 17);
    }
}
