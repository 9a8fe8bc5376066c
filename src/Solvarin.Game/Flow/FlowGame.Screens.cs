using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// The game's entry points, as the rest of the program and the tools call them: each opens a screen or hands
// the call to the screen being shown (a call that does not fit the current screen does nothing).
public sealed partial class FlowGame
{
    /// <summary>The hub: drops any match and shows the companion, its record and the chapter.</summary>
    public void Home() => Show(new HomeScreen(this));

    /// <summary>The settings dialog over home.</summary>
    public void Settings() => (Screen as HomeScreen)?.Settings();

    /// <summary>The rename dialog over home.</summary>
    public void Rename() => (Screen as HomeScreen)?.Rename();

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
        var arena = Math.Clamp(chapter, 0, 5);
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

    // ---- The running battle.

    public void ToggleSpeed() => Battle?.ToggleSpeed();

    public void BuildBattle() => Battle?.BuildBattle();

    public void UpdateBattleLabels() => Battle?.UpdateBattleLabels();

    public void PointerDown(Vector2 p) => Battle?.PointerDown(p);

    public void PointerDrag(Vector2 p) => Battle?.PointerDrag(p);

    public void PointerUp(Vector2 p) => Battle?.PointerUp(p);

    public void TeachTo(int to) => Battle?.TeachTo(to);

    public void TeachHold() => Battle?.TeachHold();

    public void ObserveLesson() => Battle?.ObserveLesson();

    public void BeginCorrection() => Battle?.BeginCorrection();

    public void LetGo() => Battle?.LetGo();

    public void Finish() => Battle?.Finish();

    public void RecordExpeditionResult(bool won) => Battle?.RecordExpeditionResult(won);

    public string BattleHeading => Battle?.BattleHeading ?? "";

    public string BattleTip => Battle?.BattleTip ?? "";

    /// <summary>Runs the current battle to its end at 3× through the normal loop, frame by frame.</summary>
    internal void PlayToEnd(int maxFrames = 100_000) => Battle?.PlayToEnd(maxFrames);

    /// <summary>value + 1, saturating at the largest 32-bit value.</summary>
    public static int IncrementCount(int value) => value == int.MaxValue ? int.MaxValue : value + 1;

    // ---- The war map of large seas.

    /// <summary>A match exists and its sea is too large for a single board.</summary>
    public bool LargeWarMap => Battle?.LargeWarMap ?? false;

    public static int WarRegion(Island island) => BattleScreen.WarRegion(island);

    public static void PositionMapCamera(FlowArt art, float viewportWidth, float viewportHeight, Vector2 focus) =>
        BattleScreen.PositionMapCamera(art, viewportWidth, viewportHeight, focus);

    public void SetWarFocus(Vector2 focus) => Battle?.SetWarFocus(focus);

    public void FocusWarLane(int lane) => Battle?.FocusWarLane(lane);

    public bool WarPointerDown(Vector2 p) => Battle?.WarPointerDown(p) ?? false;

    public bool WarPointerDrag(Vector2 p) => Battle?.WarPointerDrag(p) ?? false;

    public void UpdateWarAlerts() => Battle?.UpdateWarAlerts();

    // ---- Who launched which fleet in co-op.

    public const float CoopSignalSeconds = BattleScreen.CoopSignalSeconds;

    public void ResetCoopSignals() => Battle?.ResetCoopSignals();

    public void RecordCoopOrder(Move? move, bool human) => Battle?.RecordCoopOrder(move, human);

    public void RefreshCoopSignals() => Battle?.RefreshCoopSignals();

    public bool IsCoopCompanionFleet(Fleet fleet) => Battle?.IsCoopCompanionFleet(fleet) ?? false;

    public bool CoopSignalFresh => Battle?.CoopSignalFresh ?? false;

    public string CoopSignalText => Battle?.CoopSignalText ?? "";

    public Move? CoopLatestCompanionMove => Battle?.CoopLatestCompanionMove;

    public static string CoopDestination(Island island) => BattleScreen.CoopDestination(island);

    // ---- Results.

    /// <summary>Review of an endless-sea attempt: the moment it went wrong, or a fresh teaching battle.</summary>
    public void ReviewAttempt() => (Screen as ResultScreen)?.ReviewAttempt();
}
