/*
 * Closes a finished battle: it updates the counters, saves, plays the end tone and shows the
 * result screen. Finish calls RecordExpeditionResult before the result screen is made, because
 * that call sets the expeditionAdvanced flag the screen receives. A solo practice match changes no
 * counter but is still saved and shown.
 */
using Solvarin.Core;

namespace Solvarin.Game;

// The end of a solo battle: the records it leaves, then the result screen.
internal sealed partial class BattleScreen
{
    // Whether this battle opened the next endless sea, for the result screen.
    private bool expeditionAdvanced;

    /// <summary>Processes the end of the match once: counters, save, end tone, result screen.</summary>
    public void Finish()
    {
        var world = World;
        if (finishedHandled)
            return;
        // Set before any counter moves, so a second call cannot count the match again.
        finishedHandled = true;
        var won = world.Finished && world.Winner == Side.Player;

        if (Session.Cooperative)
        {
            Save.CoopMatches = FlowGame.IncrementCount(Save.CoopMatches);
            if (won)
                Save.CoopWins = Math.Min(Save.CoopMatches, FlowGame.IncrementCount(Save.CoopWins));
            if (Session.ExpeditionLevel > 0)
                RecordExpeditionResult(won);
        }
        else if (!Session.Practice)
        {
            var brain = Brain;
            brain.Matches = FlowGame.IncrementCount(brain.Matches);
            if (won)
            {
                brain.Wins = Math.Min(brain.Matches, FlowGame.IncrementCount(brain.Wins));
                // Winning arena 2 opens arena 3, up to LastArena; Max keeps a replay of an early
                // arena from lowering the unlock.
                if (Session.ExpeditionLevel > 0)
                    RecordExpeditionResult(true);
                else
                    brain.UnlockedArena = Math.Max(brain.UnlockedArena, Math.Min(Session.Arena + 1, GameRules.LastArena));
            }
            else if (Session.ExpeditionLevel > 0)
            {
                RecordExpeditionResult(false);
            }
        }

        Game.Persist();
        Game.Sound.Play(2);
        Game.Show(new ResultScreen(Game, Session, won, expeditionAdvanced));
    }

    public void RecordExpeditionResult(bool won)
    {
        Save.ExpeditionAttempts = FlowGame.IncrementCount(Save.ExpeditionAttempts);
        if (!won)
            return;
        Save.ExpeditionWins = Math.Min(Save.ExpeditionAttempts, FlowGame.IncrementCount(Save.ExpeditionWins));
        // Only the next level in order advances progress: with 4 cleared, a win at 5 makes it 5,
        // while a win at 3 adds to the wins alone.
        if (Save.ExpeditionCleared < Expedition.MaximumLevel && Session.ExpeditionLevel == Save.ExpeditionCleared + 1)
        {
            Save.ExpeditionCleared = Math.Min(Expedition.MaximumLevel, Session.ExpeditionLevel);
            expeditionAdvanced = true;
        }
    }
}
