namespace Solvarin.Core;

/// <summary>
/// One solo battle without its screen: the match, the rival, the mode, real time turned into fixed steps and
/// decision passes, and the records the battle leaves. A screen draws it and turns input into its commands.
/// </summary>
public sealed partial class BattleSession : IBattleSides
{
    /// <summary>The longest frame counted; a longer stall is not caught up.</summary>
    public const float MaxFrameSeconds = 0.12f;

    /// <summary>The most steps one frame runs.</summary>
    public const int MaxStepsPerFrame = 18;

    /// <summary>How long a teaching battle runs after a lesson before time stops again.</summary>
    public const float ObserveSeconds = 4f;

    /// <summary>How long the autonomous companion's changed decision stays shown, in match seconds.</summary>
    public const float ComparisonSeconds = 3f;

    private readonly Func<Companion> companion;

    // The untaught companion's orders of the current pass, for the comparison with the taught one's.
    private List<Move>? untaughtOrders;

    /// <summary>
    /// A battle on <paramref name="match"/> against <paramref name="rival"/>. <paramref name="companion"/> reads the
    /// player's companion record at every decision, since a lesson may replace it.
    /// </summary>
    public BattleSession(Match match, Companion rival, bool teaching, bool cooperative, Func<Companion> companion)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(rival);
        ArgumentNullException.ThrowIfNull(companion);
        Match = match;
        Rival = rival;
        this.companion = companion;
        Cooperative = cooperative;
        Autonomous = !teaching;
        Practice = teaching;
        Paused = teaching;
        FirstTouch = teaching && Companion.Lessons <= 0;
        Review.Record(match);
        AttemptBrain = Companion.Clone();
    }

    /// <summary>A teaching battle on a copy of <paramref name="scene"/>, standing still at its moment.</summary>
    public static BattleSession AtScene(Match scene, Func<Companion> companion)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var copy = scene.Clone();
        var rival = copy.ExpeditionLevel > 0 ? Learner.ExpeditionRival(copy.ExpeditionLevel) : Learner.Rival(GameRules.ClampArena(copy.Arena));
        return new BattleSession(copy, rival, teaching: true, cooperative: false, companion)
        {
            // Time stands still until the player teaches or lets four seconds run.
            TeachingUntil = copy.Time,
            FirstTouch = false,
        };
    }

    /// <summary>The match; stepped by this session alone.</summary>
    public Match Match { get; }

    public Companion Rival { get; }

    /// <summary>The player's companion record as it stands.</summary>
    public Companion Companion => companion();

    /// <summary>What the companion would have done before any lesson.</summary>
    public Companion BirthBrain { get; } = Learner.NewCompanion();

    /// <summary>The companion as it was when the battle began.</summary>
    public Companion AttemptBrain { get; }

    /// <summary>States sampled through the battle, for the review afterwards.</summary>
    public BattleReview Review { get; } = new();

    public int Arena => Match.Arena;

    public int ExpeditionLevel => Match.ExpeditionLevel;

    /// <summary>The player and the companion command together.</summary>
    public bool Cooperative { get; private set; }

    /// <summary>The companion commands the player's side by itself.</summary>
    public bool Autonomous { get; private set; }

    /// <summary>A teaching battle: it never counts as the companion's own.</summary>
    public bool Practice { get; private set; }

    public bool Paused { get; set; }

    /// <summary>The very first teaching battle, before the player's first order.</summary>
    public bool FirstTouch { get; private set; }

    /// <summary>Whether the companion commands the islands the player leaves alone in a co-op battle.</summary>
    public bool AssistEnabled { get; set; } = true;

    public CooperativePilot CoopPilot { get; } = new();

    /// <summary>The player's island in hand (−1 for none); the co-op companion leaves it alone.</summary>
    public int Selected { get; set; } = -1;

    /// <summary>The share of its troops the player's next order sends.</summary>
    public float Share { get; set; } = GameRules.MiddleShare;

    /// <summary>Match seconds per real second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Real time counted but not yet stepped, in match seconds.</summary>
    public float Accumulator { get; private set; }

    /// <summary>The match time at which a teaching battle stops again.</summary>
    public float TeachingUntil { get; private set; }

    /// <summary>The decision passes run so far.</summary>
    public int DecisionPasses { get; private set; }

    /// <summary>The autonomous companion's orders sent so far.</summary>
    public int MatchedDecisions { get; private set; }

    /// <summary>Why the companion sent its latest order; empty before the first.</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>The latest decision of the taught companion that the untaught one would have made otherwise.</summary>
    public string ComparisonText { get; private set; } = "";

    /// <summary>The match time until which <see cref="ComparisonText"/> is shown.</summary>
    public float ComparisonUntil { get; private set; }

    /// <summary>Whether a changed decision is being shown now.</summary>
    public bool Comparing => Autonomous && Match.Time < ComparisonUntil;

    /// <summary>An order of the player's side left: the order and whether the player (not the companion) gave it.</summary>
    public event Action<Move, bool>? PlayerLaunched;

    /// <summary>The taught companion sent an order the untaught one would not have: the order as shown.</summary>
    public event Action<Move>? DecisionCompared;

    /// <summary>Turns <paramref name="seconds"/> of real time into steps; returns how many ran.</summary>
    public int Advance(float seconds)
    {
        var match = Match;
        if (match.Finished || Paused || FirstTouch)
            return 0;
        Accumulator += Speed * MathF.Min(MathF.Max(0f, seconds), MaxFrameSeconds);
        var steps = 0;
        while (Accumulator >= Match.StepSeconds && steps < MaxStepsPerFrame && !match.Finished)
        {
            BattleLoop.Step(match, this);
            steps++;
            Accumulator -= Match.StepSeconds;
            // The same slack as the decisions: float rounding of the clock must not add a 121st step.
            if (!Autonomous && match.Time + GameRules.ClockSlack >= TeachingUntil)
            {
                Accumulator = 0f;
                Paused = true;
                break;
            }
        }
        return steps;
    }

    /// <summary>Orders of <paramref name="side"/> given outside a decision pass; they land as the pass's orders do.</summary>
    public void Send(Side side, IReadOnlyList<Move> orders)
    {
        untaughtOrders = null;
        BattleLoop.Issue(Match, side, orders, this);
    }

    /// <summary>Stops time at once, as a press on an own island does.</summary>
    public void StopTime()
    {
        Accumulator = 0f;
        Paused = true;
    }

    /// <summary>The player touched island <paramref name="island"/>: in a co-op battle the companion leaves it alone a while.</summary>
    public void Reserve(int island) => CoopPilot.Reserve(island, Match.Time);

    IReadOnlyList<Move>? IBattleSides.Decide(Match match, Side side)
    {
        if (side != Side.Player)
            return Learner.Decide(match, Side.Enemy, Rival);
        DecisionPasses++;
        Review.Record(match);
        if (Cooperative && Selected >= 0)
            CoopPilot.Reserve(Selected, match.Time);
        List<Move>? mine = null;
        if (Cooperative)
        {
            if (AssistEnabled)
                mine = CoopPilot.Decide(match, Companion);
        }
        else if (Autonomous)
        {
            mine = Learner.Decide(match, Side.Player, Companion);
        }
        untaughtOrders = Autonomous ? Learner.Decide(match, Side.Player, BirthBrain) : null;
        return mine;
    }

    void IBattleSides.Launched(Match match, Side side, Move move)
    {
        if (side != Side.Player)
            return;
        PlayerLaunched?.Invoke(move, false);
        LastReason = string.IsNullOrEmpty(move.Reason) ? "島へ兵を送り出す" : move.Reason;
        MatchedDecisions = MatchedDecisions == int.MaxValue ? int.MaxValue : MatchedDecisions + 1;
        var before = untaughtOrders;
        if (before == null)
            return;
        Move? earlier = null;
        for (var j = 0; j < before.Count; j++)
        {
            if (before[j] != null && before[j].From == move.From)
            {
                earlier = before[j];
                break;
            }
        }
        if (earlier != null && !DecisionComparison.SameAction(earlier, move))
        {
            ComparisonText = "育てる前：" + DecisionComparison.Describe(match, Side.Player, earlier)
                + "\nいま：" + DecisionComparison.Describe(match, Side.Player, move);
            ComparisonUntil = match.Time + ComparisonSeconds;
            DecisionCompared?.Invoke(new Move { From = move.From, To = move.To, Ratio = move.Ratio, Hold = move.Hold });
        }
    }
}
