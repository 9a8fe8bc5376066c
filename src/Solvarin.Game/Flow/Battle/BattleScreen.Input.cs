using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// Orders by touch on the battle Board; every order is also a lesson for the companion.
internal sealed partial class BattleScreen
{
    private const float ObserveSeconds = 4f;

    internal TeachingMemory? lastMemory;
    internal Match? lessonScene;
    internal Companion? lessonBrainBefore;
    internal int lessonSource = -1;

    // The island selected before a press on another own island joined to it: a plain tap there (released
    // over the pressed island) still completes the tap-to-tap order from it; a drag orders from the pressed one.
    private int tapFrom = -1;

    private bool AiAlone => autonomous && !cooperative;

    private bool MatchRunning => !World.Finished;

    private void ClearLesson()
    {
        lastMemory = null;
        lessonScene = null;
        lessonBrainBefore = null;
        lessonSource = -1;
    }

    public void PointerDown(Vector2 p)
    {
        var world = World;
        var art = Board;
        if (world.Finished || Game.Dialog != null || art == null)
            return;
        if (paused && !practice)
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
            selected = -1;
            art.Selected = -1;
            return;
        }
        var island = world.Find(hit);
        var own = island != null && island.Owner == Side.Player;
        if (selected >= 0 && hit != selected)
        {
            if (!own)
            {
                TeachTo(hit);
                return;
            }
            // Another own island starts a new order from it, whatever was selected before (also by a scene).
            var previous = world.Find(selected);
            if (previous != null && previous.Owner == Side.Player && world.Connected(selected, hit))
                tapFrom = selected;
        }
        if (!own)
            return;
        if (cooperative)
        {
            coopPilot.Reserve(hit, world.Time);
        }
        else
        {
            accumulator = 0f;
            paused = true;
        }
        selected = hit;
        art.Selected = hit;
        art.Pointer = p;
        art.Dragging = true;
        Game.Toast(cooperative ? "この島はあなたに。ほかの島は相棒が支えます。" : "時間は停止中。光る道でつながった島へ。", 3);
    }

    public void PointerDrag(Vector2 p)
    {
        var art = Board;
        if (art == null || AiAlone || selected < 0)
            return;
        if (cooperative)
            coopPilot.Reserve(selected, World.Time);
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
        if (Game.Dialog != null || AiAlone || selected < 0)
            return;
        var hit = art.Hit(p);
        if (hit >= 0 && hit != selected)
        {
            TeachTo(hit);
        }
        else if (hit == selected && from >= 0)
        {
            selected = from;
            art.Selected = from;
            TeachTo(hit);
        }
    }

    /// <summary>An order from the selected island to <paramref name="to"/>, taught to the companion first.</summary>
    public void TeachTo(int to)
    {
        var world = World;
        if (Game.Dialog != null || selected < 0 || world.Finished || AiAlone)
            return;
        if (cooperative && paused)
            return;

        var source = world.Find(selected);
        if (source == null || source.Owner != Side.Player)
        {
            Game.Toast("自分の島を選び直そう。", 4);
            return;
        }
        if (!world.Connected(selected, to))
        {
            Game.Toast("道でつながった島を選んでね。", 4);
            return;
        }
        if (source.Troops < 4f)
        {
            Game.Toast(practice ? "兵が足りません。「4秒進む」で待てます。" : "兵が育つまで、少し待とう。", 4);
            return;
        }
        if (!world.CanSend(selected, to, Side.Player))
        {
            Game.Toast(practice ? "この島は出撃直後。「4秒進む」で次の指示へ。" : "この島は出撃直後。少し待って、次の指示を。", 4);
            return;
        }

        var move = new Move { From = selected, To = to, Ratio = ratio, Hold = false };
        var scene = world.Clone();
        var before = Brain.Clone();
        var taught = Brain.Clone();
        var memory = Learner.Teach(world, Side.Player, taught, move);
        if (memory == null)
            return;
        if (!world.Send(move, Side.Player))
        {
            Game.Toast("いまは送り出せません。", 4);
            return;
        }

        RecordCoopOrder(move, true);
        var from = selected;
        Save.Brain = taught;
        AdoptLesson(memory, scene, before, from);
        if (cooperative)
        {
            coopPilot.Reserve(from, world.Time);
            ClearSelection();
        }
        else
        {
            ObserveLesson();
        }
        Game.Sound.Play(0);
        Game.Toast(FlowGame.LessonDecisionText(lastMemory), 6);
    }

    /// <summary>The lesson that the selected island should keep its troops.</summary>
    public void TeachHold()
    {
        var world = World;
        if (Game.Dialog != null || world.Finished || autonomous)
            return;
        if (selected < 0)
        {
            Game.Toast("まず、待たせたい自分の島をタップしよう。", 4);
            return;
        }
        var source = world.Find(selected);
        if (source == null || source.Owner != Side.Player)
            return;
        var scene = world.Clone();
        var before = Brain.Clone();
        var hold = new Move { From = selected, To = selected, Ratio = ratio, Hold = true };
        var from = selected;
        lastMemory = Learner.Teach(world, Side.Player, Brain, hold);
        if (lastMemory == null)
            return;
        AdoptLesson(lastMemory, scene, before, from);
        ObserveLesson();
        Game.Toast(FlowGame.LessonDecisionText(lastMemory), 6);
        Game.Sound.Play(0);
    }

    private void AdoptLesson(TeachingMemory memory, Match scene, Companion before, int from)
    {
        lastMemory = memory;
        lessonScene = scene;
        lessonBrainBefore = before;
        lessonSource = from;
        Save.LastLesson = memory.Label ?? "";
        Save.Introduced = true;
        Game.Persist();
    }

    /// <summary>Lets a teaching match run for four seconds of match time.</summary>
    public void ObserveLesson()
    {
        var world = World;
        if (world.Finished || autonomous)
            return;
        ClearSelection();
        paused = false;
        firstTouch = false;
        speed = 1f;
        accumulator = 0f;
        teachingUntil = world.Time + ObserveSeconds;
    }

    /// <summary>Stops time and turns the match into a teaching match (it no longer counts).</summary>
    public void BeginCorrection()
    {
        practice = true;
        autonomous = false;
        paused = true;
        cooperative = false;
        selected = -1;
        speed = 1f;
        accumulator = 0f;
        BuildBattle();
        Game.Toast("時間を止めました。相棒に一手、見せてあげよう。", 8);
    }

    /// <summary>Hands the match to the companion; a teaching match stays one.</summary>
    public void LetGo()
    {
        firstTouch = false;
        autonomous = true;
        paused = false;
        selected = -1;
        accumulator = 0f;
        BuildBattle();
        Game.Toast(Brain.Name + "が、教わった判断で戦います。", 4);
    }
}
