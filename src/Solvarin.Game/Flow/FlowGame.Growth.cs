using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

// The growth comparison's entry points: the overlay over the current screen, and teaching from its scene.
public sealed partial class FlowGame
{
    // The generated sample scenes, kept across openings while the chosen arena stays the same.
    internal readonly GrowthSampleCache growthSamples = new();

    /// <summary>Whether the growth overlay is showing.</summary>
    public bool GrowthOpen => router.Current is GrowthScreen;

    /// <summary>The growth overlay, while it shows.</summary>
    internal GrowthScreen? Growth => router.Current as GrowthScreen;

    /// <summary>
    /// Opens the comparison over the current screen: <paramref name="frozen"/> (copied) or, without one, the
    /// sample scenes of the chosen arena; <paramref name="beforeBrain"/> or an untaught companion against the
    /// current one.
    /// </summary>
    internal void OpenGrowth(Match? frozen, Companion? beforeBrain, int sourceId, bool lessonComparison,
        Action<Match, int>? teach, string? previousLabel, int? sampleArena = null)
    {
        var request = new GrowthScreen.Request(frozen, beforeBrain, sourceId, lessonComparison, teach, previousLabel);
        router.Cover(new GrowthScreen(this, request, growthSamples, sampleArena ?? Save.Arena));
    }

    /// <summary>Closes the overlay: the screen below, its page and its pause state come back.</summary>
    public void CloseGrowth() => router.Uncover();

    /// <summary>Starts a teaching battle on a copy of <paramref name="scene"/>, with time stopped at its moment.</summary>
    internal void BeginGrowthTeaching(Match? scene, int sourceId)
    {
        if (scene == null || scene.Finished)
            return;
        Show(BattleScreen.FromFrozenScene(this, scene, sourceId));
        Toast("同じ場面で、相棒に見せたい一手を。", 6f);
    }

    // ---- --open entries, for screenshots and tooling.

    // The comparison on the sample scenes of a chapter (the saved choice stays as it is).
    [OpenTarget("growth", "growth:ARENA")]
    private bool OpenGrowthTarget(string? argument)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var arena) || arena > GameRules.LastArena)
            return false;
        OpenGrowth(null, null, -1, false, BeginGrowthTeaching, null, arena);
        return true;
    }

    // A teaching battle on a chapter, one lesson from the home island, then the battle's comparison (the lesson pair).
    [OpenTarget("growth-lesson", "growth-lesson:ARENA")]
    private bool OpenGrowthLessonTarget(string? argument)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var arena) || arena > GameRules.LastArena)
            return false;
        StartChapter(arena, teaching: true);
        var battle = Battle;
        if (battle == null)
            return false;
        // A lesson that differs from what the companion would do, so the pair shows what teaching changes.
        var world = battle.World;
        var chosen = DecisionComparison.DecideSource(world, Side.Player, Brain, 0);
        var targets = world.Islands.Where(i => i.Owner != Side.Player && world.Connected(0, i.Id)).ToList();
        var target = targets.FirstOrDefault(i => chosen == null || chosen.Hold || i.Id != chosen.To) ?? targets.FirstOrDefault();
        if (target == null)
            return false;
        battle.Session.Selected = 0;
        battle.TeachTo(target.Id);
        battle.OpenGrowth();
        return GrowthOpen;
    }

    // An endless sea played alone for ten seconds, then the battle's comparison on its large frozen scene.
    [OpenTarget("growth-sea", "growth-sea:LEVEL")]
    private bool OpenGrowthSeaTarget(string? argument)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1
            || level > Expedition.MaximumLevel)
        {
            return false;
        }

        StartExpedition(level, teaching: false);
        var battle = Battle;
        if (battle == null)
            return false;
        battle.Session.Speed = 3f;
        for (var i = 0; i < 200 && battle.IsCurrent && battle.World is { Finished: false, Time: < 10f }; i++)
            battle.RunBattleFrame(0.12f);
        battle.OpenGrowth();
        return GrowthOpen;
    }
}
