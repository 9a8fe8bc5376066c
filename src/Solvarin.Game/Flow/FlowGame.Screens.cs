using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// The game's entry points, as the rest of the program and the tools call them: each opens a screen or hands
// the call to the screen being shown (a call that does not fit the current screen does nothing).
public sealed partial class FlowGame
{
    /// <summary>The hub: drops any match and shows the companion, its record and the chapter.</summary>
    public void Home() => Show(new HomeScreen(this));

    /// <summary>What the companion has learned: the newest lessons first.</summary>
    public void Memories() => Show(new MemoriesScreen(this));

    /// <summary>The six chapters of the campaign.</summary>
    public void Journey() => Show(new JourneyScreen(this));

    // ---- The endless-sea chooser.

    /// <summary>The newest sea the player may enter: the first one not yet cleared.</summary>
    public int ExpeditionFrontier => (int)Math.Clamp((long)Save.ExpeditionCleared + 1, 1, Expedition.MaximumLevel);

    private ExpeditionScreen? Chooser => Screen as ExpeditionScreen;

    /// <summary>The sea the chooser shows; 0 off the chooser.</summary>
    public int ExpeditionSelected => Chooser?.expeditionSelected ?? 0;

    /// <summary>The sea number typed so far on the chooser.</summary>
    public string ExpeditionEntry => Chooser?.Entry ?? "";

    /// <summary>Opens the chooser on the frontier.</summary>
    public void OpenExpedition() => Show(new ExpeditionScreen(this, ExpeditionFrontier));

    /// <summary>Rebuilds the chooser for its selected sea.</summary>
    public void BuildExpedition() => Chooser?.BuildExpedition();

    /// <summary>Shows another sea on the chooser, kept within 1..frontier.</summary>
    internal void SelectSea(int level) => Chooser?.SelectSea(level);

    // ---- Starting a battle: each start is a new battle screen.

    /// <summary>A chapter battle on the chosen arena.</summary>
    public void StartMatch(bool teaching) => StartChapter(Save.Arena, teaching);

    /// <summary>A chapter battle on <paramref name="chapter"/> without changing the saved choice (automation).</summary>
    internal void StartChapter(int chapter, bool teaching)
    {
        var arena = GameRules.ClampArena(chapter);
        StartConfiguredMatch(new Match(arena, GameRules.ChapterSeed(arena)), Learner.Rival(arena), teaching);
    }

    /// <summary>An endless-sea battle; the level is kept between 1 and the first sea not yet cleared.</summary>
    public void StartExpedition(int level, bool teaching, bool teaming = false)
    {
        level = Math.Clamp(level, 1, ExpeditionFrontier);
        StartConfiguredMatch(Expedition.CreateCoopMatch(level), Learner.ExpeditionRival(level), teaching, teaming);
    }

    public void StartConfiguredMatch(Match scene, Companion opponent, bool teaching, bool teaming = false) =>
        Show(new BattleScreen(this, scene, opponent, teaching, teaming));

    /// <summary>value + 1, saturating at the largest 32-bit value.</summary>
    public static int IncrementCount(int value) => value == int.MaxValue ? int.MaxValue : value + 1;
}
