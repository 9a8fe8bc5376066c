/*
 * Turns real frame time into fixed match steps, lets both sides' brains order moves at regular
 * match-time intervals, and keeps the page's labels in line with the match. Enter builds the page;
 * after that Frame calls RunBattleFrame, which steps World, calls DecideBoth when a decision is
 * due, then refreshes the board and labels and hands a finished match to Finish. The autonomous
 * and cooperative fields tell teaching, co-op and watching apart on this shared path. Buttons such
 * as speed and share set a field and call BuildBattle, which makes a new page, so state that must
 * outlast a press belongs in a field, not in a UI element.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

// The solo battle: starting a match, the battle screen, the fixed-step loop and the decision passes.
internal sealed partial class BattleScreen : Screen
{
    /// <summary>
    /// Longest real time one frame may add, before speed is applied. At 3× a frame adds at most
    /// 0.36 match seconds, so a long stall does not make the match leap ahead.
    /// </summary>
    private const float MaxFrameSeconds = 0.12f;
    /// <summary>
    /// Bounds the work of one frame; time not stepped when the bound is reached stays in the
    /// accumulator for the next frame.
    /// </summary>
    private const int MaxStepsPerFrame = 18;

    // The state of this battle; a new match is a new screen.
    internal Companion rival;
    internal int arena;
    internal int expeditionLevel;
    internal bool cooperative;
    internal bool assistEnabled = true;
    internal CooperativePilot coopPilot = new();
    internal bool autonomous;
    internal bool practice;
    /// <summary>
    /// Stops the stepping in RunBattleFrame; drawing and labels go on.
    /// </summary>
    internal bool paused;
    /// <summary>
    /// Holds the match still independently of paused, so clearing paused alone does not start the
    /// clock.
    /// </summary>
    internal bool firstTouch;
    internal bool finishedHandled;
    /// <summary>
    /// Match time at which an observed stretch of a lesson stops itself; RunBattleFrame ignores it
    /// while autonomous is true.
    /// </summary>
    internal float teachingUntil;
    /// <summary>
    /// Id of the island chosen as the source of an order, or -1 for none.
    /// </summary>
    internal int selected = -1;
    internal float speed = 1f;
    /// <summary>
    /// Match seconds already scaled by speed but not yet stepped.
    /// </summary>
    internal float accumulator;
    /// <summary>
    /// Match time of the next decision pass; it starts one interval in, so neither side's brain
    /// orders anything at time zero.
    /// </summary>
    internal float nextDecision = GameRules.DecisionSeconds;
    internal float ratio = GameRules.MiddleShare;
    /// <summary>
    /// Counts the AI orders for the player's side that the match accepted; refused and hold moves
    /// are left out.
    /// </summary>
    internal int matchedDecisions;
    internal string lastReason = "";
    internal string growthDecisionText = "";
    /// <summary>
    /// Match time until which the before-and-after comparison is shown, so a pause keeps it on
    /// screen and 3× speed shortens it.
    /// </summary>
    internal float growthDecisionUntil;

    // Whether the battle was paused when the pause menu opened, restored when it closes.
    private bool pauseBeforeDialog;

    /// <summary>The pause state the open pause menu will restore.</summary>
    internal bool PauseBeforeDialog => pauseBeforeDialog;

    /// <summary>
    /// Replaced by each BuildBattle. They are null before the first build and may be destroyed with
    /// their page, hence the Destroyed checks in UpdateBattleLabels.
    /// </summary>
    private UiText? timeText, statusText, controlText, pilotText;

    // The untaught reference: what the companion would have done before any lesson.
    internal readonly Companion birthBrain = Learner.NewCompanion();

    /// <summary>A battle on <paramref name="scene"/> against <paramref name="opponent"/>.</summary>
    public BattleScreen(FlowGame game, Match scene, Companion opponent, bool teaching, bool teaming) : base(game)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(opponent);
        World = scene;
        rival = opponent;
        arena = scene.Arena;
        expeditionLevel = scene.ExpeditionLevel;
        cooperative = teaming;
        autonomous = !teaching;
        practice = teaching;
        paused = teaching;
        // The guided first move is only for a teaching match whose companion has no lessons yet.
        firstTouch = teaching && Brain.Lessons <= 0;
        View = NewView();
        // Filled with the starting owners and indexed by position in scene.Islands, not by island
        // id.
        seenOwners = new Side[scene.Islands.Count];
        for (var i = 0; i < seenOwners.Length; i++)
            seenOwners[i] = scene.Islands[i].Owner;
        ResetBattleReview();
        ResetCoopSignals();
    }

    /// <summary>The match of this battle; stepped by this screen alone.</summary>
    internal Match World { get; }

    public override string Id => "battle";

    public override void Enter()
    {
        BuildBattle();
        if (cooperative)
            Game.Toast("島から島へなぞって指示。金の輪は資源島。\n空白タップで拡大。ほかの島は相棒が支援。", 7);
        Game.Sound.Play(0);
    }

    public override void Frame(FrameInput input)
    {
        View.Wheel(input);
        if (IsCurrent)
            RunBattleFrame(Game.FrameTime);
    }

    /// <summary>The back key closes the pause menu, or opens it.</summary>
    public override void Back()
    {
        if (Game.Dialog != null)
        {
            Game.CloseModal();
            // Restores the state from before the menu: a lesson that was already stopped stays
            // stopped, and a running match runs on.
            paused = pauseBeforeDialog;
            return;
        }
        PauseMenu();
    }

    public override void Background()
    {
        // With a dialog already open, a second PauseMenu call would overwrite pauseBeforeDialog
        // with the menu's own pause, and closing it would leave the match stopped.
        if (Game.Dialog == null)
            PauseMenu();
    }

    public void ToggleSpeed()
    {
        // Speed is either 1 or 3, so 1.5 separates the two without an exact float comparison. The
        // rebuild is needed because the button's caption is chosen when the page is made.
        speed = speed > 1.5f ? 1f : 3f;
        BuildBattle();
    }

    /// <summary>Rebuilds the battle screen from the current fields; the match and its timing are untouched.</summary>
    public void BuildBattle()
    {
        var p = NewPage(Id);

        FlowUI.Text(p, BattleHeading, 24, 16, 370, 28, 12, Palette.Muted, bold: true);
        FlowUI.Button(p, "Ⅱ", 408, 14, 48, 40, Palette.Panel, Palette.Cream, PauseMenu, 20);

        Game.NameLabel(p, 24, 50, 226, 36, 26);
        FlowUI.Text(p, "vs  " + rival.Name, 252, 50, 204, 36, 21, Palette.Coral, bold: true, align: 5);

        statusText = FlowUI.Text(p, "", 24, 88, 310, 28, 13, Palette.Muted);
        timeText = FlowUI.Text(p, "1:30", 336, 86, 120, 30, 22, Palette.Cream, bold: true, align: 5);

        FlowUI.Panel(p, 16, 122, 448, 108, Palette.Panel);
        // This label is held by Game rather than by the screen; the text given here is only a
        // start, as UpdateBattleLabels picks the current one at the end of the build.
        Game.lessonText = FlowUI.Text(p, firstTouch ? "ミント色の島から、白い島へなぞってみて。" : BattleTip,
            32, 126, 416, 100, 16, Palette.Cream);

        BuildWarBoard();

        controlText = FlowUI.Text(p, "", 16, 648, 448, 26, 14, Palette.Muted, align: 4);

        FlowUI.Text(p, "送り出す兵力", 24, 680, 110, 36, 13, Palette.Muted);
        ShareButton(p, "30%", GameRules.SmallShare, 140);
        ShareButton(p, "55%", GameRules.MiddleShare, 246);
        ShareButton(p, "80%", GameRules.LargeShare, 352);

        if (autonomous)
        {
            pilotText = FlowUI.Text(p, "", 24, 722, 432, 34, 12, Palette.Muted);
        }
        else
        {
            // Ends at x 320 to leave room for the hold button at 330; the autonomous layout has no
            // such button and uses the full width.
            pilotText = FlowUI.Text(p, "", 24, 722, 296, 34, 12, Palette.Muted);
            FlowUI.Button(p, "待つと教える", 330, 722, 126, 34, Palette.Panel, Palette.Muted, TeachHold, 12);
        }
        pilotText.BestFit = true;
        pilotText.MinSize = 9;

        if (cooperative)
        {
            FlowUI.Button(p, assistEnabled ? "相棒の支援：ON" : "相棒の支援：OFF", 16, 764, 292, 56,
                assistEnabled ? Palette.Mint : Palette.Panel, assistEnabled ? Palette.Ink : Palette.Cream,
                () => { assistEnabled = !assistEnabled; BuildBattle(); }, 18);
            FlowUI.Button(p, "作戦タイム", 318, 764, 146, 56, Palette.Panel, Palette.Cream, PauseMenu, 17);
        }
        else if (autonomous)
        {
            FlowUI.Button(p, "時間を止めて、一手教える", 16, 764, 292, 56, Palette.Mint, Palette.Ink, BeginCorrection, 17);
            FlowUI.Button(p, speed > 1.5f ? "3×" : "1×", 318, 764, 146, 56, Palette.Panel, Palette.Cream, ToggleSpeed, 18);
        }
        else
        {
            FlowUI.Button(p, "覚えたAIに任せる  →", 16, 764, 292, 56, Palette.Mint, Palette.Ink, LetGo, 18);
            FlowUI.Button(p, "4秒進む", 318, 764, 146, 56, Palette.Panel, Palette.Cream, ObserveLesson, 14);
        }

        FlowUI.Button(p, "判断を見比べる", 16, 832, 164, 48, Palette.Panel, Palette.Mint, Game.OpenBattleGrowth, 14);
        if (cooperative)
        {
            FlowUI.Text(p, "● あなたの兵", 192, 830, 130, 22, 12, Palette.Mint, bold: true);
            FlowUI.Text(p, "◆ 相棒の兵", 322, 830, 140, 22, 12, FlowArt.CompanionColor, bold: true);
            FlowUI.Text(p, "手動の一手を、相棒も学びます。", 192, 854, 272, 22, 11, Palette.Muted);
        }
        else
        {
            FlowUI.Text(p, autonomous ? "敵の本拠地を取れば勝ち。" : "島をなぞるか、順にタップ。",
                192, 832, 272, 48, 12, Palette.Muted);
        }

        // Fills the labels created empty above at once, instead of leaving them blank until the
        // next frame.
        UpdateBattleLabels();
    }

    /// <summary>
    /// The button counts as chosen when its share is within 0.01 of ratio. A press stores the share
    /// and rebuilds the page, which moves the highlight.
    /// </summary>
    private void ShareButton(UiElement p, string label, float value, float x)
    {
        var on = MathF.Abs(ratio - value) <= 0.01f;
        FlowUI.Button(p, label, x, 680, 100, 36, on ? Palette.Cream : Palette.Panel, on ? Palette.Ink : Palette.Muted,
            () => { ratio = value; BuildBattle(); }, 14);
    }

    internal void PauseMenu()
    {
        if (World.Finished)
            return;
        ClearSelection();
        // Must be read before paused is set below, or closing the menu would always restore a
        // paused match.
        pauseBeforeDialog = paused;
        var m = Game.Modal("少し、ひと休み。");
        paused = true;
        FlowUI.Button(m, "つづける", 48, 334, 384, 58, Palette.Mint, Palette.Ink, () =>
        {
            Game.CloseModal();
            paused = pauseBeforeDialog;
        }, 19);
        FlowUI.Text(m, "教えた判断は保存済みです。\n途中で戻ると、この試合の戦績はつきません。", 48, 408, 384, 80, 15, Palette.Muted);
        FlowUI.Button(m, "ホームへ戻る", 48, 540, 384, 58, Palette.Ink, Palette.Cream, Game.Home, 18);
    }

    /// <summary>The per-frame battle loop: real time, capped and scaled, becomes fixed match steps.</summary>
    internal void RunBattleFrame(float frameSeconds)
    {
        var world = World;
        if (!IsCurrent)
            return;
        if (!world.Finished && !paused && !firstTouch)
        {
            // A negative frame time counts as zero. For example, a 0.5 s hitch at speed 3 adds 3 ×
            // 0.12 = 0.36, not 1.5.
            accumulator += speed * MathF.Min(MathF.Max(0f, frameSeconds), MaxFrameSeconds);
            var steps = 0;
            // The finish test is repeated for each step, so no step follows the one that ends the
            // match, even with time left over.
            while (accumulator >= Match.StepSeconds && steps < MaxStepsPerFrame && !world.Finished)
            {
                world.Step();
                steps++;
                accumulator -= Match.StepSeconds;
                if (nextDecision <= world.Time + GameRules.ClockSlack)
                {
                    // Moves on by a fixed interval from the planned time, not from world.Time, so
                    // the slack and step rounding do not build up into a drift.
                    nextDecision += GameRules.DecisionSeconds;
                    DecideBoth();
                }
                // The same slack as the decisions: float rounding of the clock must not add a 121st step.
                if (!autonomous && world.Time + GameRules.ClockSlack >= teachingUntil)
                {
                    // Drops the leftover time, so the next observed stretch does not begin with
                    // steps saved up from this one.
                    accumulator = 0f;
                    paused = true;
                    break;
                }
            }
        }
        // From here on the code also runs while the match is paused, so the board, selection and
        // labels still respond. Finish comes last, after the labels have taken in the final state.
        PlayCaptures();
        Board?.Refresh(frameSeconds);
        UpdateBattleLabels();
        if (world.Finished && !finishedHandled)
            Finish();
    }

    /// <summary>Runs the current battle to its end at 3× through the normal loop, frame by frame.</summary>
    internal void PlayToEnd(int maxFrames = 100_000)
    {
        speed = 3f;
        // Paused and firstTouch must be clear beforehand: this loop does not clear them, and with
        // either set the frames pass without a step until maxFrames is used up. It also stops if
        // another screen becomes current.
        for (var i = 0; i < maxFrames && IsCurrent && !World.Finished; i++)
            RunBattleFrame(MaxFrameSeconds);
        // Covers a match that had already ended before the loop, which would then run no frame at
        // all; the zero-length frame still reaches the finish check.
        if (IsCurrent && World.Finished)
            RunBattleFrame(0f);
    }

    /// <summary>One decision pass for both sides.</summary>
    public void DecideBoth()
    {
        var world = World;
        battleReview?.Record(world);
        // Tells the co-op pilot which island the player has selected before the pilot decides.
        if (cooperative && selected >= 0)
            coopPilot.Reserve(selected, world.Time);

        // Stays null when the player alone commands: while teaching, or in co-op with assistance
        // off. No AI orders are then issued for the player's side.
        List<Move>? mine = null;
        if (cooperative)
        {
            if (assistEnabled)
                mine = coopPilot.Decide(world, Brain);
        }
        else if (autonomous)
        {
            mine = Learner.Decide(world, Side.Player, Brain);
        }
        // The untaught brain judges the same position only for comparison; its moves are passed to
        // IssueAI as a reference and are not sent.
        var before = autonomous ? Learner.Decide(world, Side.Player, birthBrain) : null;
        // The enemy's moves are worked out before the player's are issued, so the rival does not
        // decide on a sea those orders have already changed.
        var theirs = Learner.Decide(world, Side.Enemy, rival);
        if (mine != null)
            IssueAI(Side.Player, mine, before);
        IssueAI(Side.Enemy, theirs);
    }

    /// <summary>
    /// Sends each non-hold move and, for the player's side, records it for the labels. When before
    /// is given, an accepted move that differs from the untaught brain's move from the same island
    /// also starts a comparison.
    /// </summary>
    public void IssueAI(Side side, IReadOnlyList<Move> orders, IReadOnlyList<Move>? before = null)
    {
        var world = World;
        if (orders == null)
            return;
        for (var i = 0; i < orders.Count; i++)
        {
            var move = orders[i];
            if (move == null || move.Hold)
                continue;
            // The order of the two tests matters: Send must run for both sides, while the
            // bookkeeping below is for accepted player orders only.
            if (!world.Send(move, side) || side != Side.Player)
                continue;
            RecordCoopOrder(move, false);
            lastReason = string.IsNullOrEmpty(move.Reason) ? "島へ兵を送り出す" : move.Reason;
            matchedDecisions = FlowGame.IncrementCount(matchedDecisions);
            if (before == null)
                continue;
            // Takes the first untaught move from the same island. If there is none, no comparison
            // is shown, since there is nothing to set the new move against.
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
                growthDecisionText = "育てる前：" + DecisionComparison.Describe(world, Side.Player, earlier)
                    + "\nいま：" + DecisionComparison.Describe(world, Side.Player, move);
                growthDecisionUntil = world.Time + 3f;
                if (Board != null)
                    Board.Decision = new Move { From = move.From, To = move.To, Ratio = move.Ratio, Hold = move.Hold };
            }
        }
    }

    public void UpdateBattleLabels()
    {
        var world = World;
        var art = Board;
        if (art == null)
            return;
        RefreshCoopSignals();
        art.CompanionOrder = CoopLatestCompanionMove;

        // At first growthDecisionUntil is 0, so nothing is compared until IssueAI sets it 3 match
        // seconds ahead.
        var comparing = autonomous && world.Time < growthDecisionUntil;
        if (!comparing)
            art.Decision = null;

        View.UpdateLabels();

        // Labels are rebuilt only when what they show changes, so a quiet frame allocates nothing.
        if (timeText is { Destroyed: false })
        {
            // Slack for the float clock, which may read a hair past a whole second.
            var left = WholeSeconds(world.TimeLimitSeconds - world.Time + GameRules.ClockSlack);
            // The text is compared as well as the number, because a rebuilt page has a new label
            // reading 1:30. With 42 seconds left before and after a rebuild, the number alone
            // would look unchanged and the wrong time would stay.
            if (left != shownSecondsLeft || !string.Equals(timeText.Value, shownTime, StringComparison.Ordinal))
            {
                shownSecondsLeft = left;
                shownTime = ClockText(left);
                timeText.Value = shownTime;
            }
        }

        if (statusText is { Destroyed: false })
        {
            // Holds everything StatusLine reads. A field newly used there must be added here too,
            // or the label keeps its old text when that field changes.
            var key = (cooperative, assistEnabled, practice, autonomous, paused, Brain.Name);
            if (key != statusKey || shownStatus == null)
            {
                statusKey = key;
                shownStatus = StatusLine();
            }
            // Assigned even when the key is unchanged, since the label may be a new, empty one
            // from a rebuild.
            statusText.Value = shownStatus;
        }

        if (controlText is { Destroyed: false })
        {
            var key = ControlKey(world, art);
            if (key != controlKey || shownControl == null)
            {
                controlKey = key;
                shownControl = ControlLine(key);
            }
            controlText.Value = shownControl;
        }

        if (pilotText is { Destroyed: false })
        {
            var fresh = CoopSignalFresh;
            // Age in whole seconds, so the pilot line is remade at most once a second for an
            // ageing signal; -1 stands for no fresh signal.
            var age = fresh ? (int)MathF.Floor(CoopSignalAge(coopLatestCompanion!)) : -1;
            var key = (cooperative, assistEnabled, autonomous, paused, fresh ? coopLatestCompanion : null, age, lastReason, Brain.Name);
            if (key != pilotKey || shownPilot == null)
            {
                pilotKey = key;
                shownPilot = PilotLine();
            }
            pilotText.Value = shownPilot;
        }

        if (Game.lessonText is { Destroyed: false })
        {
            string text;
            // The first case that holds wins: a toast, then a comparison, then the companion's own
            // play, the first-move guide, the last lesson and finally the arena tip.
            if (Game.ToastActive)
            {
                text = Game.transient;
            }
            else if (comparing)
            {
                text = growthDecisionText;
            }
            else if (autonomous)
            {
                // A reference check is enough here: an equal text in a new string only causes one
                // needless rebuild.
                if (matchedDecisions != shownDecisions || !ReferenceEquals(lastReason, shownReason) || shownAutonomous == null)
                {
                    shownDecisions = matchedDecisions;
                    shownReason = lastReason;
                    shownAutonomous = "相棒が自分で判断した出撃： " + matchedDecisions.ToString(CultureInfo.InvariantCulture) + " 回\n"
                        + (string.IsNullOrEmpty(lastReason) ? "海を見ています。" : lastReason);
                }
                text = shownAutonomous;
            }
            else if (firstTouch)
            {
                text = "① 下のミント色の島から、白い島へ。\n線でつながった島に兵を送れます。";
            }
            else if (lastMemory != null)
            {
                if (!ReferenceEquals(lastMemory, shownMemory) || shownLesson == null)
                {
                    shownMemory = lastMemory;
                    shownLesson = FlowGame.LessonDecisionText(lastMemory);
                }
                text = shownLesson;
            }
            else
            {
                text = BattleTip;
            }

            Game.lessonText.Value = text;
        }
    }

    // What each label last showed and the state it was made from.
    private int shownSecondsLeft = -1;
    private string? shownTime, shownStatus, shownControl, shownPilot, shownAutonomous, shownLesson, shownReason;
    private int shownDecisions = -1;
    private TeachingMemory? shownMemory;
    private (bool, bool, bool, bool, bool, string) statusKey;
    private (bool Own, int A, int B, int C) controlKey;
    private (bool, bool, bool, bool, CoopLaunchSignal?, int, string, string) pilotKey;

    private string StatusLine()
    {
        if (cooperative)
            return "共闘  /  " + (assistEnabled ? "あなた ＋ " + Brain.Name : "あなたが単独で指揮中");
        return (practice ? "教えて育てる" : "AIの腕試し") + "  /  "
            + (autonomous ? "相棒が指揮中" : paused ? "時間は停止中" : "一手の結果を観察中");
    }

    // The numbers the control line shows: the selected island's split (and the target's troops, −1 for none),
    // or the island counts and the share in percent.
    private (bool Own, int A, int B, int C) ControlKey(Match world, FlowArt art)
    {
        var commanding = !autonomous || cooperative;
        var source = selected >= 0 ? world.Find(selected) : null;
        if (commanding && source != null)
        {
            var t = source.Troops;
            // At least one soldier stays behind. With 20 troops and a ratio of 0.8, 16 go and 4
            // stay; with 4 troops, 3.2 is cut to 3 and 1 stays.
            var s = MathF.Min(t - 1f, t * ratio);
            var target = -1;
            if (art.Dragging)
            {
                var over = art.Hit(art.Pointer);
                // Only a different island connected to the selected one counts as a target;
                // anything else leaves -1, which FloorCount cannot return.
                var island = over >= 0 && over != selected && world.Connected(selected, over) ? world.Find(over) : null;
                if (island != null)
                    target = FloorCount(island.Troops);
            }
            // Both parts are rounded down separately, so they may add up to one less than the
            // troops: 10.5 at 0.55 shows 5 and 4.
            return (true, FloorCount(s), FloorCount(t - s), target);
        }
        int mine = 0, theirs = 0;
        foreach (var island in world.Islands)
        {
            if (island.Owner == Side.Player) mine++;
            else if (island.Owner == Side.Enemy) theirs++;
        }
        // Rounding rather than truncating keeps a product just under a whole percent from showing
        // one too low.
        return (false, mine, theirs, (int)MathF.Round(ratio * 100f, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Own decides what the numbers mean: troops sent, troops kept and target troops when true;
    /// player islands, enemy islands and share when false.
    /// </summary>
    private static string ControlLine((bool Own, int A, int B, int C) key)
    {
        var inv = CultureInfo.InvariantCulture;
        if (key.Own)
        {
            var line = "送り出す " + key.A.ToString(inv) + "   /   島に残す " + key.B.ToString(inv);
            return key.C >= 0 ? line + "   /   行き先の兵 " + key.C.ToString(inv) : line;
        }
        return "あなたの島 " + key.A.ToString(inv) + "    ─    相手の島 " + key.B.ToString(inv) + "    ·    " + key.C.ToString(inv) + "% 出撃";
    }

    /// <summary>
    /// Whatever this reads must also be in the pilot key of UpdateBattleLabels, or a change would
    /// not show.
    /// </summary>
    private string PilotLine()
    {
        if (cooperative)
        {
            if (!assistEnabled)
                return "支援OFF。相棒は指示を出しません。";
            var signal = CoopSignalText;
            return signal.Length > 0 ? signal : Brain.Name + "：次の一手を見ています。";
        }
        if (!autonomous)
            return paused ? "考える時間は、たっぷり。" : "4秒進んだら、また止まります。";
        return Brain.Name + "の判断： " + (string.IsNullOrEmpty(lastReason) ? "海を見ています。" : lastReason);
    }

    /// <summary>
    /// An expedition level above zero takes precedence over the arena. Chapters count from one, so
    /// arena 0 reads CHAPTER 01.
    /// </summary>
    public string BattleHeading => expeditionLevel > 0
        ? "果てなき海  " + expeditionLevel.ToString("000", CultureInfo.InvariantCulture) + "   " + Expedition.Name(expeditionLevel)
        : "CHAPTER " + (ArenaIndex + 1).ToString("00", CultureInfo.InvariantCulture) + "   " + FlowGame.ArenaNames[ArenaIndex];

    public string BattleTip => expeditionLevel > 0 ? Expedition.CoopTerrainHint(expeditionLevel) : FlowGame.ArenaTips[ArenaIndex];

    /// <summary>
    /// Keeps an out-of-range arena usable as an index: -1 becomes 0 and 9 becomes 5. ArenaNames and
    /// ArenaTips therefore need at least six entries each.
    /// </summary>
    private int ArenaIndex => Math.Clamp(arena, 0, 5);

    /// <summary>Whole seconds left as m:ss; never negative.</summary>
    internal static string ClockText(float secondsLeft) => ClockText(WholeSeconds(secondsLeft));

    /// <summary>
    /// Seconds are padded to two digits: 65 gives 1:05 and 90 gives 1:30.
    /// </summary>
    private static string ClockText(int whole) =>
        (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds down, so 89.9 gives 89. Zero, negative, NaN and infinite input give 0, and the upper
    /// bound keeps the cast within int.
    /// </summary>
    private static int WholeSeconds(float secondsLeft) =>
        secondsLeft > 0f && float.IsFinite(secondsLeft) ? (int)MathF.Min(MathF.Floor(secondsLeft), int.MaxValue / 2) : 0;

    /// <summary>
    /// Shows only whole soldiers: 7.9 gives 7. NaN and infinity give 0, and the clamp to one
    /// billion keeps the cast within int.
    /// </summary>
    private static int FloorCount(float value) =>
        float.IsFinite(value) ? (int)MathF.Floor(Math.Clamp(value, 0f, 1e9f)) : 0;

    /// <summary>
    /// The selection is held both here and on the board, so both are reset together; otherwise the
    /// board would still mark an island that no order starts from.
    /// </summary>
    private void ClearSelection()
    {
        selected = -1;
        if (Board != null)
        {
            Board.Selected = -1;
            Board.Dragging = false;
        }
    }
}
