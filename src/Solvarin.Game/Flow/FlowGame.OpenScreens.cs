using System.Globalization;
using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// --open entries of the solo game's screens, for screenshots and tooling.
public sealed partial class FlowGame
{
    [OpenTarget("battle", "battle:ARENA")]
    private bool OpenBattle(string? argument)
    {
        if (!TryArena(argument, out var chapter))
            return false;
        StartChapter(chapter, teaching: false);
        return true;
    }

    [OpenTarget("teach", "teach:ARENA")]
    private bool OpenTeaching(string? argument)
    {
        if (!TryArena(argument, out var chapter))
            return false;
        StartChapter(chapter, teaching: true);
        return true;
    }

    // Plays the chapter battle to its end at full speed and shows its result screen.
    [OpenTarget("result", "result:ARENA")]
    private bool OpenResult(string? argument)
    {
        if (!TryArena(argument, out var chapter))
            return false;
        StartChapter(chapter, teaching: false);
        Battle?.PlayToEnd();
        return true;
    }

    // Plays an endless sea alone to its end at full speed and shows its result screen.
    [OpenTarget("sea-result", "sea-result:LEVEL")]
    private bool OpenSeaResult(string? argument)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
            return false;
        StartExpedition(level, teaching: false);
        Battle?.PlayToEnd();
        return true;
    }

    // An endless sea's war map zoomed on the player's home; the level is kept within the frontier.
    [OpenTarget("war", "war:LEVEL")]
    private bool OpenWarMap(string? argument)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
            return false;
        StartExpedition(level, teaching: false);
        var battle = Battle;
        var home = battle?.World.Find(0);
        if (battle is { View.Large: true } && home != null)
            battle.View.SetFocus(new Vector2(home.X, Math.Clamp(home.Y + 0.035f, 0.14f, 0.86f)));
        return true;
    }

    [OpenTarget("memories", "memories")]
    private bool OpenMemories(string? argument)
    {
        if (argument is not null)
            return false;
        Memories();
        return true;
    }

    [OpenTarget("journey", "journey")]
    private bool OpenJourney(string? argument)
    {
        if (argument is not null)
            return false;
        Journey();
        return true;
    }

    [OpenTarget("expedition", "expedition")]
    private bool OpenExpeditionTarget(string? argument)
    {
        if (argument is not null) return false;
        OpenExpedition();
        return true;
    }

    [OpenTarget("sea", "sea:LEVEL")]
    private bool OpenSeaTarget(string? argument) => StartSeaForAutomation(argument, teaming: false);

    [OpenTarget("coop", "coop:LEVEL")]
    private bool OpenCoopTarget(string? argument) => StartSeaForAutomation(argument, teaming: true);

    // Like the chooser's buttons, automation keeps the sea within the frontier of the loaded save.
    private bool StartSeaForAutomation(string? argument, bool teaming)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || level < 1 || level > Expedition.MaximumLevel)
        {
            return false;
        }

        StartExpedition(level, teaching: false, teaming);
        return true;
    }

    private static bool TryArena(string? argument, out int chapter) =>
        int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out chapter) && chapter is >= 0 and <= 5;
}
