using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// Orders by touch on the battle Board; every order is also a lesson for the companion.
internal sealed partial class BattleScreen
{
    // The island selected before a press on another own island joined to it: a plain tap there (released
    // over the pressed island) still completes the tap-to-tap order from it; a drag orders from the pressed one.
    private int tapFrom = -1;

    private bool AiAlone => Session.CompanionAlone;

    public void PointerDown(Vector2 p)
    {
        var world = World;
        var art = Board;
        if (world.Finished || Game.Dialog != null || art == null)
            return;
        if (Session.Paused && !Session.Practice)
            return;
        if (AiAlone)
        {
            Game.Toast("「一手教える」で時間を止められます。", 4);
            return;
        }
        tapFrom = -1;
        var hit = art.Hit(p);
        if (hit < 0)
        {
            Session.Selected = -1;
            art.Selected = -1;
            return;
        }
        var island = world.Find(hit);
        var own = island != null && island.Owner == Side.Player;
        if (Session.Selected >= 0 && hit != Session.Selected)
        {
            if (!own)
            {
                TeachTo(hit);
                return;
            }
            // Another own island starts a new order from it, whatever was selected before (also by a scene).
            var previous = world.Find(Session.Selected);
            if (previous != null && previous.Owner == Side.Player && world.Connected(Session.Selected, hit))
                tapFrom = Session.Selected;
        }
        if (!own)
            return;
        if (Session.Cooperative)
        {
            Session.Reserve(hit);
        }
        else
        {
            Session.StopTime();
        }
        Session.Selected = hit;
        art.Selected = hit;
        art.Pointer = p;
        art.Dragging = true;
        Game.Toast(Session.Cooperative ? "この島はあなたに。ほかの島は相棒が支えます。" : "時間は停止中。光る道でつながった島へ。", 3);
    }

    public void PointerDrag(Vector2 p)
    {
        var art = Board;
        if (art == null || AiAlone || Session.Selected < 0)
            return;
        if (Session.Cooperative)
            Session.Reserve(Session.Selected);
        art.Pointer = p;
        art.Dragging = true;
    }

    public void PointerUp(Vector2 p)
    {
        var art = Board;
        if (art == null)
            return;
        art.Dragging = false;
        var from = tapFrom;
        tapFrom = -1;
        if (Game.Dialog != null || AiAlone || Session.Selected < 0)
            return;
        var hit = art.Hit(p);
        if (hit >= 0 && hit != Session.Selected)
        {
            TeachTo(hit);
        }
        else if (hit == Session.Selected && from >= 0)
        {
            Session.Selected = from;
            art.Selected = from;
            TeachTo(hit);
        }
    }

    /// <summary>An order from the selected island to <paramref name="to"/>, taught to the companion first.</summary>
    public void TeachTo(int to)
    {
        if (Game.Dialog != null)
            return;
        switch (Session.Teach(to, out var taught))
        {
            case TeachOutcome.NotOwn:
                Game.Toast("自分の島を選び直そう。", 4);
                return;
            case TeachOutcome.NotJoined:
                Game.Toast("道でつながった島を選んでね。", 4);
                return;
            case TeachOutcome.TooFew:
                Game.Toast(Session.Practice ? "兵が足りません。「4秒進む」で待てます。" : "兵が育つまで、少し待とう。", 4);
                return;
            case TeachOutcome.CoolingDown:
                Game.Toast(Session.Practice ? "この島は出撃直後。「4秒進む」で次の指示へ。" : "この島は出撃直後。少し待って、次の指示を。", 4);
                return;
            case TeachOutcome.Refused:
                Game.Toast("いまは送り出せません。", 4);
                return;
            case TeachOutcome.Taught:
                break;
            default:
                return;
        }

        Save.Brain = taught;
        KeepLesson();
        // The session has dropped the island in hand; the board follows.
        ClearSelection();
        Game.Sound.Play(0);
        Game.Toast(FlowGame.LessonDecisionText(Session.LastMemory), 6);
    }

    /// <summary>The lesson that the selected island should keep its troops.</summary>
    public void TeachHold()
    {
        if (Game.Dialog != null || World.Finished || Session.Autonomous)
            return;
        if (Session.Selected < 0)
        {
            Game.Toast("まず、待たせたい自分の島をタップしよう。", 4);
            return;
        }
        if (Session.Hold() != TeachOutcome.Taught)
            return;
        KeepLesson();
        ClearSelection();
        Game.Toast(FlowGame.LessonDecisionText(Session.LastMemory), 6);
        Game.Sound.Play(0);
    }

    // A lesson is saved at once: the save notes it and the companion keeps it even if the battle is left.
    private void KeepLesson()
    {
        Save.LastLesson = Session.LastMemory?.Label ?? "";
        Save.Introduced = true;
        Game.Persist();
    }

    /// <summary>Lets a teaching match run for four seconds of match time.</summary>
    public void ObserveLesson()
    {
        if (Session.Observe())
            ClearSelection();
    }

    /// <summary>Stops time and turns the match into a teaching match (it no longer counts).</summary>
    public void BeginCorrection()
    {
        Session.BeginCorrection();
        BuildBattle();
        Game.Toast("時間を止めました。相棒に一手、見せてあげよう。", 8);
    }

    /// <summary>Hands the match to the companion; a teaching match stays one.</summary>
    public void LetGo()
    {
        Session.LetGo();
        BuildBattle();
        Game.Toast(Brain.Name + "が、教わった判断で戦います。", 4);
    }
}
