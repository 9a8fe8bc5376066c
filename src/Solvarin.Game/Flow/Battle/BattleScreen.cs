/*
 * Runs a battle on screen, from building its page to handing over at the end. Enter builds the
 * page, then Frame drives RunBattleFrame, which advances the session, sounds captures, refreshes
 * the board and labels, and calls Finish once the match is over. BuildBattle remakes the page when
 * a mode or choice changes, while UpdateBattleLabels only rewrites the texts, using cached strings
 * and the state they came from. The pause menu and covering overlays both set Session.Paused, and
 * each keeps its own saved value to put back.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

// The solo battle: starting a match, the battle screen, the fixed-step loop and the decision passes.
internal sealed partial class BattleScreen : Screen
{
    // Set once the end of the match has been processed.
    private bool finishedHandled;

    // Whether the battle was paused when the pause menu opened, restored when it closes.
    private bool pauseBeforeDialog;

    // Whether the battle was paused when an overlay covered it, restored when it is uncovered.
    private bool pauseOnResume;

    /// <summary>
    /// These belong to the page last built; UpdateBattleLabels skips any that are missing or
    /// destroyed.
    /// </summary>
    private UiText? timeText, statusText, controlText, pilotText;

    // The lesson line, where toasts show too.
    private UiText? lessonText;

    /// <summary>A battle on <paramref name="scene"/> against <paramref name="opponent"/>.</summary>
    public BattleScreen(FlowGame game, Match scene, Companion opponent, bool teaching, bool teaming)
        : this(game, new BattleSession(scene, opponent, teaching, teaming, () => game.Brain))
    {
    }

    /// <summary>The screen of <paramref name="session"/>.</summary>
    public BattleScreen(FlowGame game, BattleSession session) : base(game)
    {
        ArgumentNullException.ThrowIfNull(session);
        Session = session;
        // Session must be set first, because NewView reads the match through it.
        View = NewView();
        var islands = session.Match.Islands;
        // Starts from the present owners, so islands held at the start do not sound as captures.
        seenOwners = new Side[islands.Count];
        for (var i = 0; i < seenOwners.Length; i++)
            seenOwners[i] = islands[i].Owner;
        session.PlayerLaunched += RecordCoopOrder;
        // The decision stays on the board until UpdateBattleLabels finds that the session is no
        // longer comparing.
        session.DecisionCompared += shown =>
        {
            if (Board != null)
                Board.Decision = shown;
        };
        ResetCoopSignals();
    }

    /// <summary>The battle this screen draws and commands.</summary>
    internal BattleSession Session { get; }

    /// <summary>The match of this battle; stepped by its session alone.</summary>
    internal Match World => Session.Match;
    public override string Id => "battle";

    public override void Enter()
    {
        BuildBattle();
        if (Session.Cooperative)
            Game.Toast("島から島へなぞって指示。金の輪は資源島。\n空白タップで拡大。ほかの島は相棒が支援。", 7);
        Game.Sound.Play(0);
    }

    public override void Frame(FrameInput input)
    {
        View.Wheel(input);
        // Wheel input above reaches the view in either case; only the match waits for the screen
        // to be current.
        if (IsCurrent)
            RunBattleFrame(Game.FrameTime);
    }

    /// <summary>The back key closes the pause menu, or opens it.</summary>
    public override void Back()
    {
        if (Game.Dialog != null)
        {
            Game.CloseModal();
            Session.Paused = pauseBeforeDialog;
            return;
        }
        PauseMenu();
    }

    /// <summary>An overlay stops the battle; the pause to come back to is the one an open pause menu saved.</summary>
    public override void Suspend()
    {
        pauseOnResume = Game.Dialog != null ? pauseBeforeDialog : Session.Paused;
        Session.Paused = true;
    }

    /// <summary>
    /// Pairs with Suspend: a battle that was already paused stays paused when uncovered.
    /// </summary>
    public override void Resume() => Session.Paused = pauseOnResume;

    public override void Toasted(string text)
    {
        // Shows the toast at once instead of waiting for the next label update.
        if (lessonText.Exists())
            lessonText!.Value = text;
    }

    public override void Background()
    {
        // With a dialog open the menu must not open again: PauseMenu would save the paused state
        // it had set itself, and closing it would leave the battle stopped.
        if (Game.Dialog == null)
            PauseMenu();
    }

    public void ToggleSpeed()
    {
        // The speed is 1 or 3 here, and 1.5 merely separates the two. The rebuild below renews the
        // button's caption.
        Session.Speed = Session.Speed > 1.5f ? 1f : 3f;
        BuildBattle();
    }

    /// <summary>Rebuilds the battle screen from the current fields; the match and its timing are untouched.</summary>
    public void BuildBattle()
    {
        // Captions, colours and the choice of buttons are fixed when the page is made, so
        // callbacks that change such state call this method again.
        var p = NewPage(Id);

        FlowUI.Text(p, BattleHeading, 24, 16, 370, 28, 12, Palette.Muted, bold: true);
        FlowUI.Button(p, "Ⅱ", 408, 14, 48, 40, Palette.Panel, Palette.Cream, PauseMenu, 20);

        Game.NameLabel(p, 24, 50, 226, 36, 26);
        FlowUI.Text(p, "vs  " + Session.Rival.Name, 252, 50, 204, 36, 21, Palette.Coral, bold: true, align: 5);

        statusText = FlowUI.Text(p, "", 24, 88, 310, 28, 13, Palette.Muted);
        // A placeholder that the label update at the end of this method replaces with the real
        // time.
        timeText = FlowUI.Text(p, "1:30", 336, 86, 120, 30, 22, Palette.Cream, bold: true, align: 5);

        FlowUI.Panel(p, 16, 122, 448, 108, Palette.Panel);
        lessonText = FlowUI.Text(p, Session.FirstTouch ? "ミント色の島から、白い島へなぞってみて。" : BattleTip,
            32, 126, 416, 100, 16, Palette.Cream);

        // Comes before UpdateBattleLabels, which returns without filling any text when there is no
        // Board.
        BuildWarBoard();

        controlText = FlowUI.Text(p, "", 16, 648, 448, 26, 14, Palette.Muted, align: 4);

        FlowUI.Text(p, "送り出す兵力", 24, 680, 110, 36, 13, Palette.Muted);
        ShareButton(p, "30%", GameRules.SmallShare, 140);
        ShareButton(p, "55%", GameRules.MiddleShare, 246);
        ShareButton(p, "80%", GameRules.LargeShare, 352);

        // While the companion plays alone there is no hold lesson to give, so the line takes the
        // button's width too.
        if (Session.Autonomous)
        {
            pilotText = FlowUI.Text(p, "", 24, 722, 432, 34, 12, Palette.Muted);
        }
        else
        {
            pilotText = FlowUI.Text(p, "", 24, 722, 296, 34, 12, Palette.Muted);
            FlowUI.Button(p, "待つと教える", 330, 722, 126, 34, Palette.Panel, Palette.Muted, TeachHold, 12);
        }
        pilotText.BestFit = true;
        pilotText.MinSize = 9;

        // Co-op is tested before Autonomous, so a co-op battle gets the assist and pause buttons
        // whatever the other flag says.
        if (Session.Cooperative)
        {
            FlowUI.Button(p, Session.AssistEnabled ? "相棒の支援：ON" : "相棒の支援：OFF", 16, 764, 292, 56,
                Session.AssistEnabled ? Palette.Mint : Palette.Panel, Session.AssistEnabled ? Palette.Ink : Palette.Cream,
                () => { Session.AssistEnabled = !Session.AssistEnabled; BuildBattle(); }, 18);
            FlowUI.Button(p, "作戦タイム", 318, 764, 146, 56, Palette.Panel, Palette.Cream, PauseMenu, 17);
        }
        else if (Session.Autonomous)
        {
            FlowUI.Button(p, "時間を止めて、一手教える", 16, 764, 292, 56, Palette.Mint, Palette.Ink, BeginCorrection, 17);
            FlowUI.Button(p, Session.Speed > 1.5f ? "3×" : "1×", 318, 764, 146, 56, Palette.Panel, Palette.Cream, ToggleSpeed, 18);
        }
        else
        {
            FlowUI.Button(p, "覚えたAIに任せる  →", 16, 764, 292, 56, Palette.Mint, Palette.Ink, LetGo, 18);
            FlowUI.Button(p, "4秒進む", 318, 764, 146, 56, Palette.Panel, Palette.Cream, ObserveLesson, 14);
        }

        FlowUI.Button(p, "判断を見比べる", 16, 832, 164, 48, Palette.Panel, Palette.Mint, OpenGrowth, 14);
        if (Session.Cooperative)
        {
            FlowUI.Text(p, "● あなたの兵", 192, 830, 130, 22, 12, Palette.Mint, bold: true);
            FlowUI.Text(p, "◆ 相棒の兵", 322, 830, 140, 22, 12, FlowArt.CompanionColor, bold: true);
            FlowUI.Text(p, "手動の一手を、相棒も学びます。", 192, 854, 272, 22, 11, Palette.Muted);
        }
        else
        {
            FlowUI.Text(p, Session.Autonomous ? "敵の本拠地を取れば勝ち。" : "島をなぞるか、順にタップ。",
                192, 832, 272, 48, 12, Palette.Muted);
        }

        // Fills the texts left empty above, so a rebuilt page is not blank until the next frame.
        UpdateBattleLabels();
    }

    private void ShareButton(UiElement p, string label, float value, float x)
    {
        // Compared with a tolerance because the share is a float; the three choices lie much
        // further apart than 0.01.
        var on = MathF.Abs(Session.Share - value) <= 0.01f;
        FlowUI.Button(p, label, x, 680, 100, 36, on ? Palette.Cream : Palette.Panel, on ? Palette.Ink : Palette.Muted,
            () => { Session.Share = value; BuildBattle(); }, 14);
    }

    /// <summary>"判断を見比べる": right after a lesson of a teaching battle the scene and the companion of just before
    /// it; otherwise the battle as it stands against an untaught companion.</summary>
    internal void OpenGrowth()
    {
        var session = Session;
        if (!IsCurrent || session.Match.Finished)
            return;
        // A null companion in the other branch stands for the untaught one, and there the selected
        // island is passed instead of the lesson's source.
        if (session.Practice && !session.Autonomous && session.LessonScene != null && session.LessonBrainBefore != null)
            Game.OpenGrowth(session.LessonScene, session.LessonBrainBefore, session.LessonSource, true, Game.BeginGrowthTeaching, null);
        else
            Game.OpenGrowth(session.Match, null, session.Selected, false, Game.BeginGrowthTeaching, null);
    }

    internal void PauseMenu()
    {
        if (World.Finished)
            return;
        ClearSelection();
        // Must be read before Paused is set below, since closing the menu restores this value. A
        // battle stopped for teaching therefore stays stopped after the menu.
        pauseBeforeDialog = Session.Paused;
        var m = Game.Modal("少し、ひと休み。");
        Session.Paused = true;
        FlowUI.Button(m, "つづける", 48, 334, 384, 58, Palette.Mint, Palette.Ink, () =>
        {
            Game.CloseModal();
            Session.Paused = pauseBeforeDialog;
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
        Session.Advance(frameSeconds);
        // Looks at owners after the step, so a capture made in the match's last step still sounds
        // before the result screen.
        PlayCaptures();
        Board?.Refresh(frameSeconds);
        UpdateBattleLabels();
        // Last, because Finish shows another screen; by now the board and labels have their final
        // state.
        if (world.Finished && !finishedHandled)
            Finish();
    }

    /// <summary>Runs the current battle to its end at 3× through the normal loop, frame by frame.</summary>
    internal void PlayToEnd(int maxFrames = 100_000)
    {
        Session.Speed = 3f;
        // The frame limit ends the loop even if the match never finishes.
        for (var i = 0; i < maxFrames && IsCurrent && !World.Finished; i++)
            RunBattleFrame(BattleSession.MaxFrameSeconds);
        // A match already over on entry skips the loop; this zero-length frame still takes it
        // through Finish.
        if (IsCurrent && World.Finished)
            RunBattleFrame(0f);
    }

    public void UpdateBattleLabels()
    {
        var world = World;
        var art = Board;
        if (art == null)
            return;
        RefreshCoopSignals();
        // Null once the order is stale, which removes the highlight.
        art.CompanionOrder = CoopLatestCompanionMove;

        var comparing = Session.Comparing;
        if (!comparing)
            art.Decision = null;

        View.UpdateLabels();

        // Labels are rebuilt only when what they show changes, so a quiet frame allocates nothing.
        if (timeText is { Destroyed: false })
        {
            // Slack for the float clock, which may read a hair past a whole second.
            var left = WholeSeconds(world.TimeLimitSeconds - world.Time + GameRules.ClockSlack);
            // The text is compared as well as the number because a rebuilt page starts at 1:30.
            // After a rebuild with 42 seconds left the number is unchanged, yet the new label
            // still needs 0:42.
            if (left != shownSecondsLeft || !string.Equals(timeText.Value, shownTime, StringComparison.Ordinal))
            {
                shownSecondsLeft = left;
                shownTime = ClockText(left);
                timeText.Value = shownTime;
            }
        }

        if (statusText is { Destroyed: false })
        {
            // The key holds every value StatusLine reads. Anything new that line depends on must
            // be added here, or the label will keep its old text.
            var key = (Session.Cooperative, Session.AssistEnabled, Session.Practice, Session.Autonomous, Session.Paused, Brain.Name);
            if (key != statusKey || shownStatus == null)
            {
                statusKey = key;
                shownStatus = StatusLine();
            }
            statusText.Value = shownStatus;
        }

        if (controlText is { Destroyed: false })
        {
            // ControlLine works from this key alone, so equal keys mean equal text.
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
            // Whole seconds, so a running signal rebuilds the line about once a second and not on
            // each frame; −1 means no fresh signal.
            var age = fresh ? (int)MathF.Floor(CoopSignalAge(coopLatestCompanion!)) : -1;
            var key = (Session.Cooperative, Session.AssistEnabled, Session.Autonomous, Session.Paused, fresh ? coopLatestCompanion : null, age, Session.LastReason, Brain.Name);
            if (key != pilotKey || shownPilot == null)
            {
                pilotKey = key;
                shownPilot = PilotLine();
            }
            pilotText.Value = shownPilot;
        }

        if (lessonText is { Destroyed: false })
        {
            // The first case that applies wins: an active toast, a comparison, the companion's own
            // play, the first-touch guide, the last lesson, then the tip for the sea.
            string text;
            if (Game.ToastActive)
            {
                text = Game.transient;
            }
            else if (comparing)
            {
                text = Session.ComparisonText;
            }
            else if (Session.Autonomous)
            {
                // The reason is compared by reference, which is cheap; an equal text in a new
                // string only costs one more rebuild.
                if (Session.MatchedDecisions != shownDecisions || !ReferenceEquals(Session.LastReason, shownReason) || shownAutonomous == null)
                {
                    shownDecisions = Session.MatchedDecisions;
                    shownReason = Session.LastReason;
                    shownAutonomous = "相棒が自分で判断した出撃： " + Session.MatchedDecisions.ToString(CultureInfo.InvariantCulture) + " 回\n"
                        + (string.IsNullOrEmpty(Session.LastReason) ? "海を見ています。" : Session.LastReason);
                }
                text = shownAutonomous;
            }
            else if (Session.FirstTouch)
            {
                text = "① 下のミント色の島から、白い島へ。\n線でつながった島に兵を送れます。";
            }
            else if (Session.LastMemory != null)
            {
                // Cached by object: a new memory refreshes the text, but one altered in place
                // would not.
                if (!ReferenceEquals(Session.LastMemory, shownMemory) || shownLesson == null)
                {
                    shownMemory = Session.LastMemory;
                    shownLesson = FlowGame.LessonDecisionText(Session.LastMemory);
                }
                text = shownLesson;
            }
            else
            {
                text = BattleTip;
            }

            lessonText.Value = text;
        }
    }

    // What each label last showed and the state it was made from.
    private int shownSecondsLeft = -1;
    /// <summary>
    /// Null until first made, which forces the first build even when the state equals the key's
    /// default value.
    /// </summary>
    private string? shownTime, shownStatus, shownControl, shownPilot, shownAutonomous, shownLesson, shownReason;
    private int shownDecisions = -1;
    private TeachingMemory? shownMemory;
    private (bool, bool, bool, bool, bool, string) statusKey;
    private (bool Own, int A, int B, int C) controlKey;
    private (bool, bool, bool, bool, CoopLaunchSignal?, int, string, string) pilotKey;

    private string StatusLine()
    {
        if (Session.Cooperative)
            return "共闘  /  " + (Session.AssistEnabled ? "あなた ＋ " + Brain.Name : "あなたが単独で指揮中");
        // The pause is mentioned only when the companion is not in command.
        return (Session.Practice ? "教えて育てる" : "AIの腕試し") + "  /  "
            + (Session.Autonomous ? "相棒が指揮中" : Session.Paused ? "時間は停止中" : "一手の結果を観察中");
    }

    // The numbers the control line shows: the selected island's split (and the target's troops, −1 for none),
    // or the island counts and the share in percent.
    private (bool Own, int A, int B, int C) ControlKey(Match world, FlowArt art)
    {
        // In co-op the player commands too, so the selected island's split is shown even if
        // Autonomous is set.
        var commanding = !Session.Autonomous || Session.Cooperative;
        var source = Session.Selected >= 0 ? world.Find(Session.Selected) : null;
        if (commanding && source != null)
        {
            var t = source.Troops;
            // At least one soldier stays behind: with 4 troops at 80%, 3.2 is cut to 3 and 1
            // remains. Below one troop the result is negative, and FloorCount shows 0.
            var s = MathF.Min(t - 1f, t * Session.Share);
            var target = -1;
            if (art.Dragging)
            {
                var over = art.Hit(art.Pointer);
                // Only an island joined to the selected one can be a target; a miss, the source
                // itself or an unconnected island leaves −1.
                var island = over >= 0 && over != Session.Selected && world.Connected(Session.Selected, over) ? world.Find(over) : null;
                if (island != null)
                    target = FloorCount(island.Troops);
            }
            // Both parts are floored separately, so they may add up to less than the total: 10
            // troops at 55% show 5 and 4.
            return (true, FloorCount(s), FloorCount(t - s), target);
        }
        int mine = 0, theirs = 0;
        foreach (var island in world.Islands)
        {
            if (island.Owner == Side.Player) mine++;
            else if (island.Owner == Side.Enemy) theirs++;
        }
        // Rounded, not cut, so a float share a hair under its percentage does not show one too
        // low.
        return (false, mine, theirs, (int)MathF.Round(Session.Share * 100f, MidpointRounding.ToEven));
    }

    private static string ControlLine((bool Own, int A, int B, int C) key)
    {
        var inv = CultureInfo.InvariantCulture;
        if (key.Own)
        {
            var line = "送り出す " + key.A.ToString(inv) + "   /   島に残す " + key.B.ToString(inv);
            // A target with 0 troops is still shown; only −1 leaves the part out.
            return key.C >= 0 ? line + "   /   行き先の兵 " + key.C.ToString(inv) : line;
        }
        return "あなたの島 " + key.A.ToString(inv) + "    ─    相手の島 " + key.B.ToString(inv) + "    ·    " + key.C.ToString(inv) + "% 出撃";
    }

    private string PilotLine()
    {
        if (Session.Cooperative)
        {
            if (!Session.AssistEnabled)
                return "支援OFF。相棒は指示を出しません。";
            // An empty text means no fresh companion launch, and the waiting line takes its place.
            var signal = CoopSignalText;
            return signal.Length > 0 ? signal : Brain.Name + "：次の一手を見ています。";
        }
        if (!Session.Autonomous)
            return Session.Paused ? "考える時間は、たっぷり。" : "4秒進んだら、また止まります。";
        return Brain.Name + "の判断： " + (string.IsNullOrEmpty(Session.LastReason) ? "海を見ています。" : Session.LastReason);
    }

    /// <summary>
    /// Level 7 is written 007. Arena numbers count from zero, so arena 0 is chapter 01.
    /// </summary>
    public string BattleHeading => Session.ExpeditionLevel > 0
        ? "果てなき海  " + Session.ExpeditionLevel.ToString("000", CultureInfo.InvariantCulture) + "   " + Expedition.Name(Session.ExpeditionLevel)
        : "CHAPTER " + (ArenaIndex + 1).ToString("00", CultureInfo.InvariantCulture) + "   " + FlowGame.ArenaNames[ArenaIndex];

    public string BattleTip => Session.ExpeditionLevel > 0 ? Expedition.CoopTerrainHint(Session.ExpeditionLevel) : FlowGame.ArenaTips[ArenaIndex];

    /// <summary>
    /// Clamped before it indexes the arena names and tips.
    /// </summary>
    private int ArenaIndex => GameRules.ClampArena(Session.Arena);

    /// <summary>Whole seconds left as m:ss; never negative.</summary>
    internal static string ClockText(float secondsLeft) => ClockText(WholeSeconds(secondsLeft));

    /// <summary>
    /// 83 gives 1:23 and 5 gives 0:05.
    /// </summary>
    private static string ClockText(int whole) =>
        (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero, negative, NaN and infinite times give 0, and the cap keeps the cast within int range.
    /// </summary>
    private static int WholeSeconds(float secondsLeft) =>
        secondsLeft > 0f && float.IsFinite(secondsLeft) ? (int)MathF.Min(MathF.Floor(secondsLeft), int.MaxValue / 2) : 0;

    /// <summary>
    /// NaN and infinity are caught before the clamp, whose upper bound keeps the cast within int
    /// range.
    /// </summary>
    private static int FloorCount(float value) =>
        float.IsFinite(value) ? (int)MathF.Floor(Math.Clamp(value, 0f, 1e9f)) : 0;

    /// <summary>
    /// The session and the board each hold a selection, so both are cleared together; ending the
    /// drag also stops ControlKey from looking for a target.
    /// </summary>
    private void ClearSelection()
    {
        Session.Selected = -1;
        if (Board != null)
        {
            Board.Selected = -1;
            Board.Dragging = false;
        }
    }
}
