/*
 * Lists the chapters as rows, comparing each index with the companion's UnlockedArena and the
 * saved arena to decide locking and highlight. An open row's arrow saves that arena and returns
 * home, where the page reads it again.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The six chapters of the campaign; locked ones wait for the previous chapter's AI-alone win.</summary>
internal sealed class JourneyScreen(FlowGame game) : Screen(game)
{
    public override string Id => "journey";

    public override void Enter()
    {
        var p = NewPage(Id);
        Game.Header("THE ARCHIPELAGO", "冒険の海", "違う相手に出会うたび、教え方が広がる。");
        // The highest open index, inclusive: 2 leaves rows 0 to 2 open and locks 3 to 5.
        var unlocked = Brain.UnlockedArena;
        var current = GameRules.ClampArena(Save.Arena);
        for (var a = 0; a < 6; a++)
        {
            // Rows are 77 high with a gap of 14; the last starts at 631 and ends at 708, above the
            // button at 732.
            float y = 176 + a * 91;
            var locked = a > unlocked;
            FlowUI.Panel(p, 24, y, 432, 77, a == current ? Palette.Line : Palette.Panel);
            FlowUI.Text(p, (a + 1).ToString("00", CultureInfo.InvariantCulture), 42, y, 52, 77, 24,
                locked ? Palette.Muted : Palette.Mint, bold: true);
            FlowUI.Text(p, FlowGame.ArenaNames[a], 100, y + 10, 280, 32, 20, locked ? Palette.Muted : Palette.Cream, bold: true);
            FlowUI.Text(p, locked ? "前の海をAI単独でクリアすると解放" : "相手 " + Learner.Rival(a).Name,
                100, y + 44, 280, 24, 12, Palette.Muted);
            if (!locked)
            {
                // A copy per row, since the handlers would otherwise share the loop variable and
                // see 6 after the loop.
                var chosen = a;
                FlowUI.Button(p, "→", 388, y + 16, 52, 45, Palette.Ink, Palette.Mint, () =>
                {
                    Save.Arena = chosen;
                    Game.Persist();
                    Game.Home();
                }, 18);
            }
        }
        FlowUI.Button(p, "果てなき海へ  →", 24, 732, 432, 56, Palette.Mint, Palette.Ink, Game.OpenExpedition, 19);
        FlowUI.Button(p, "ホームに戻る", 24, 800, 432, 50, Palette.Panel, Palette.Cream, Game.Home, 17);
    }
}
