namespace Solvarin.Core;

// Orders the player shows (each one a lesson for the companion) and the switches between teaching and letting go.
public sealed partial class BattleSession
{
    /// <summary>The latest lesson; null before the first.</summary>
    public TeachingMemory? LastMemory { get; private set; }

    /// <summary>The match as it stood when the latest lesson was given.</summary>
    public Match? LessonScene { get; private set; }

    /// <summary>The companion as it was before the latest lesson.</summary>
    public Companion? LessonBrainBefore { get; private set; }

    /// <summary>The island the latest lesson was about; −1 before the first.</summary>
    public int LessonSource { get; private set; } = -1;

    /// <summary>The companion alone in command: the player gives no orders.</summary>
    public bool CompanionAlone => Autonomous && !Cooperative;

    /// <summary>
    /// An order from the island in hand to <paramref name="to"/> at <see cref="Share"/>, taught to a copy of the
    /// companion first. On <see cref="TeachOutcome.Taught"/> <paramref name="taught"/> is the new record, which
    /// the caller keeps as the companion from now on.
    /// </summary>
    public TeachOutcome Teach(int to, out Companion? taught)
    {
        taught = null;
        var match = Match;
        var from = Selected;
        if (from < 0 || match.Finished || CompanionAlone || (Cooperative && Paused))
            return TeachOutcome.Ignored;
        var source = match.Find(from);
        if (source == null || source.Owner != Side.Player)
            return TeachOutcome.NotOwn;
        if (!match.Connected(from, to))
            return TeachOutcome.NotJoined;
        if (source.Troops < 4f)
            return TeachOutcome.TooFew;
        if (!match.CanSend(from, to, Side.Player))
            return TeachOutcome.CoolingDown;

        var move = new Move { From = from, To = to, Ratio = Share, Hold = false };
        var scene = match.Clone();
        var before = Companion.Clone();
        var copy = Companion.Clone();
        var memory = Learner.Teach(match, Side.Player, copy, move);
        if (memory == null)
            return TeachOutcome.NotLearned;
        if (!match.Send(move, Side.Player))
            return TeachOutcome.Refused;

        PlayerLaunched?.Invoke(move, true);
        Adopt(memory, scene, before, from);
        taught = copy;
        if (Cooperative)
        {
            CoopPilot.Reserve(from, match.Time);
            Selected = -1;
        }
        else
        {
            Observe();
        }
        return TeachOutcome.Taught;
    }

    /// <summary>The lesson that the island in hand keeps its troops; the companion record learns it in place.</summary>
    public TeachOutcome Hold()
    {
        var match = Match;
        var from = Selected;
        if (match.Finished || Autonomous || from < 0)
            return TeachOutcome.Ignored;
        var source = match.Find(from);
        if (source == null || source.Owner != Side.Player)
            return TeachOutcome.NotOwn;
        var scene = match.Clone();
        var before = Companion.Clone();
        var hold = new Move { From = from, To = from, Ratio = Share, Hold = true };
        LastMemory = Learner.Teach(match, Side.Player, Companion, hold);
        if (LastMemory == null)
            return TeachOutcome.NotLearned;
        Adopt(LastMemory, scene, before, from);
        Observe();
        return TeachOutcome.Taught;
    }

    private void Adopt(TeachingMemory memory, Match scene, Companion before, int from)
    {
        LastMemory = memory;
        LessonScene = scene;
        LessonBrainBefore = before;
        LessonSource = from;
    }

    /// <summary>Lets a teaching battle run for four seconds of match time; false when there is none to run.</summary>
    public bool Observe()
    {
        var match = Match;
        if (match.Finished || Autonomous)
            return false;
        Selected = -1;
        Paused = false;
        FirstTouch = false;
        Speed = 1f;
        Accumulator = 0f;
        TeachingUntil = match.Time + ObserveSeconds;
        return true;
    }

    /// <summary>Stops time and turns the battle into a teaching battle (it no longer counts).</summary>
    public void BeginCorrection()
    {
        Practice = true;
        Autonomous = false;
        Paused = true;
        Cooperative = false;
        Selected = -1;
        Speed = 1f;
        Accumulator = 0f;
    }

    /// <summary>Hands the battle to the companion; a teaching battle stays one.</summary>
    public void LetGo()
    {
        FirstTouch = false;
        Autonomous = true;
        Paused = false;
        Selected = -1;
        Accumulator = 0f;
    }
}
