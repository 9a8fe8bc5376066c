/*
 * Shows how a solo battle ended, reading the finished session, the won flag and the saved record.
 * Enter picks one of two layouts by the session's ExpeditionLevel, and each offers follow-up
 * buttons that depend on the outcome and on whether it was practice. The page can also be taken as
 * a card: StartCapture creates a CardCapture, Frame advances it, and Leave abandons it if it is
 * still running. ReviewAttempt leads from an endless-sea result to a suggested scene or a new
 * teaching battle.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The result screen of a finished solo battle: a chapter's, or an endless sea's.</summary>
internal sealed class ResultScreen(FlowGame game, BattleSession session, bool won, bool expeditionAdvanced) : Screen(game)
{
    /// <summary>The battle that ended; its match and records stay readable here.</summary>
    public BattleSession Session { get; } = session;

    public override string Id => "result";

    // The commemorative card being taken from this page, if any.
    private CardCapture? capture;

    /// <summary>A card is being taken from this page.</summary>
    public bool Capturing => capture is { Done: false };

    /// <summary>The result screen of the finished battle.</summary>
    public override void Enter()
    {
        // A level above zero marks an endless-sea battle; zero means a chapter.
        if (Session.ExpeditionLevel > 0)
        {
            ExpeditionResult();
            return;
        }
        ChapterResult();
    }

    private void ChapterResult()
    {
        var world = Session.Match;
        // A neutral winner counts as a draw only once the match has finished. The texts test won
        // first, then draw, and anything else gets the defeat wording.
        var draw = world.Finished && world.Winner == Side.Neutral;
        var p = NewPage(Id);
        Game.Header(Session.Practice ? "PRACTICE COMPLETE" : "CHALLENGE COMPLETE",
            won ? "ふたりで、勝った。" : draw ? "あと、一手。" : "次は、どう教えよう？",
            Session.Practice ? "指導した試合は、AI単独の戦績には含めません。" : "あなたの相棒が、自分の判断で戦い抜きました。");

        ResultMascot(p, 180);
        Game.NameLabel(p, 24, 362, 432, 40, 30, 4);
        FlowUI.Text(p, (won ? "VICTORY" : draw ? "DRAW" : "KEEP GROWING") + "  ·  " + FlowGame.ArenaNames[GameRules.ClampArena(Session.Arena)],
            24, 406, 432, 24, 13, Palette.Muted, bold: true, align: 4);

        FlowUI.Panel(p, 24, 438, 432, 168, Palette.Panel);
        FlowUI.Text(p, "この試合で残ったもの", 44, 450, 392, 22, 13, Palette.Gold, bold: true);
        // A remembered lesson is shown with its label and decision text. Without one, the panel
        // falls back to the number of decisions the companion made and its total lessons.
        if (Session.LastMemory != null)
        {
            FlowUI.Text(p, Session.LastMemory.Label ?? "", 44, 476, 392, 32, 20, Palette.Cream, bold: true);
            FlowUI.Text(p, FlowGame.LessonDecisionText(Session.LastMemory), 44, 512, 392, 84, 14, Palette.Muted);
        }
        else
        {
            var lessons = Brain.Lessons;
            FlowUI.Text(p, Session.MatchedDecisions.ToString(CultureInfo.InvariantCulture) + " 回、自分で判断して出撃。\n"
                + (lessons <= 0 ? "まだ、あなたの教えを待っています。" : "これまでの " + lessons.ToString(CultureInfo.InvariantCulture) + " 手を、次の海にも。"),
                44, 478, 392, 116, 17, Palette.Cream);
        }

        // Taken from the session rather than the save, so the next chapter is counted from the one
        // actually fought.
        var played = Session.Arena;
        // Practice gets the teaching button even after a win. Otherwise a win on arenas 0 to 4
        // leads to the next one, and a win on 5, the last, leads to the endless sea.
        if (!won || Session.Practice)
        {
            FlowUI.Button(p, "もう一度、教えてみる", 24, 620, 432, 58, Palette.Mint, Palette.Ink, () => Game.StartMatch(true), 19);
        }
        else if (played < 5)
        {
            FlowUI.Button(p, "次の海へ  →", 24, 620, 432, 58, Palette.Mint, Palette.Ink, () =>
            {
                // StartMatch receives only a flag, not an arena, so the new arena goes into the
                // save first: a win on arena 2 stores 3.
                Save.Arena = played + 1;
                Game.Persist();
                Game.StartMatch(false);
            }, 19);
        }
        else
        {
            FlowUI.Button(p, "果てなき海へ  →", 24, 620, 432, 58, Palette.Mint, Palette.Ink, Game.OpenExpedition, 19);
        }
        FlowUI.Button(p, "同じ海でAIに任せる", 24, 688, 432, 52, Palette.Cream, Palette.Ink, () => Game.StartMatch(false), 17);
        FlowUI.Button(p, "育ち方を比較", 24, 750, 210, 48, Palette.Panel, Palette.Mint, Game.OpenGrowthFromHome, 16);
        FlowUI.Button(p, "記念カードを作る", 246, 750, 210, 48, Palette.Panel, Palette.Cream, Game.CaptureCard, 15);
        FlowUI.Button(p, "ホーム", 24, 808, 432, 46, Palette.Panel, Palette.Muted, Game.Home, 14);
    }

    /// <summary>
    /// Both layouts share the top edge at 172 and pass a height that ends above their name label:
    /// 172 + 180 = 352 before 362, and 172 + 170 = 342 before 350.
    /// </summary>
    private void ResultMascot(UiElement p, float height)
    {
        var art = FlowUI.Art(p, 135, 172, 210, height);
        art.Mascot = true;
        art.TakesPointer = false;
        Mascot = art;
    }

    /// <summary>The result screen of an endless-sea battle.</summary>
    private void ExpeditionResult()
    {
        var world = Session.Match;
        var draw = world.Finished && world.Winner == Side.Neutral;
        var level = Math.Max(1, Session.ExpeditionLevel);
        // Pads to at least three digits without cutting longer numbers: 7 becomes "007" and 1234
        // stays "1234".
        var levelText = level.ToString("000", CultureInfo.InvariantCulture);
        var p = NewPage(Id);

        string subtitle;
        // The order matters: cooperative battles are described as such whatever the outcome, then
        // practice, and only an AI-alone attempt is described by its result. A draw shares the
        // last text with a loss.
        if (Session.Cooperative)
        {
            // A lesson count above that of AttemptBrain, say 12 against 11, selects the sentence
            // saying a manual move was learned; an equal count selects the plain one.
            subtitle = Brain.Lessons > (Session.AttemptBrain.Lessons)
                ? "同じ兵を、あなたと相棒で。手動の一手も覚えました。"
                : "同じ兵を、あなたと相棒で動かした共闘です。";
        }
        else if (Session.Practice)
        {
            subtitle = "教えた判断は保存済み。最初から、相棒と挑もう。";
        }
        else if (won)
        {
            subtitle = "あなたの教えで戦う相棒が、航路を切り開きました。";
        }
        else
        {
            subtitle = "振り返る場面を選びました。一手教えて、同じ相手へ。";
        }

        Game.Header("EXPEDITION  " + levelText,
            won ? "この海も、越えた。" : draw ? "勝負は、次の一手へ。" : "この相手を、越えよう。", subtitle);

        ResultMascot(p, 170);
        Game.NameLabel(p, 24, 350, 432, 40, 30, 4);
        FlowUI.Text(p, (won ? "VICTORY" : draw ? "DRAW" : "TRY AGAIN") + "  /  vs " + Session.Rival.Name,
            24, 394, 432, 24, 15, Palette.Gold, bold: true, align: 4);

        FlowUI.Panel(p, 24, 426, 432, 180, Palette.Panel);
        FlowUI.Text(p, "果てなき海 " + level.ToString(CultureInfo.InvariantCulture) + "  ·  " + Expedition.Name(level),
            44, 438, 392, 28, 17, Palette.Cream, bold: true);
        string body;
        if (Session.LastMemory != null)
        {
            body = FlowGame.LessonDecisionText(Session.LastMemory);
        }
        else
        {
            // Neutral islands are in neither count, so the two numbers may add up to less than the
            // board's total.
            int mine = 0, theirs = 0;
            foreach (var island in world.Islands)
            {
                if (island.Owner == Side.Player) mine++;
                else if (island.Owner == Side.Enemy) theirs++;
            }
            var time = world.Time;
            body = "残った島：相棒 " + mine + " / 相手 " + theirs + "　·　" + time.ToString("0.0", CultureInfo.InvariantCulture) + " 秒\n"
                + (expeditionAdvanced ? "次の海が開きました。配置も、敵の作戦も変わります。"
                    : Session.Practice ? "練習の勝敗は、海の解放と戦績には含めません。"
                    : "相手と配置は固定。教え直した結果を再戦で試そう。");
        }
        FlowUI.Text(p, body, 44, 470, 392, 98, 15, Palette.Muted);
        FlowUI.Text(p, "到達：" + Save.ExpeditionCleared.ToString(CultureInfo.InvariantCulture) + " 海突破  /  "
            + Save.ExpeditionWins.ToString(CultureInfo.InvariantCulture) + "勝・"
            + Save.ExpeditionAttempts.ToString(CultureInfo.InvariantCulture) + "戦",
            44, 572, 392, 24, 12, Palette.Mint);

        // Moving on needs a win outside practice and a sea below the maximum. A win on the last
        // sea therefore gets the review button, as a loss, a draw or practice does.
        if (won && !Session.Practice && level < Expedition.MaximumLevel)
            FlowUI.Button(p, "次の海を見に行く  →", 24, 618, 432, 56, Palette.Mint, Palette.Ink, Game.OpenExpedition, 19);
        else
            FlowUI.Button(p, "この場面から教え直す", 24, 618, 432, 56, Palette.Mint, Palette.Ink, ReviewAttempt, 19);
        // The flags are those of the chooser's cooperative button, with the level fixed to the sea
        // just fought.
        FlowUI.Button(p, "相棒と、同じ相手に再挑戦", 24, 682, 432, 52, Palette.Cream, Palette.Ink,
            () => Game.StartExpedition(level, false, true), 18);
        FlowUI.Button(p, "挑戦を振り返る", 24, 744, 210, 46, Palette.Panel, Palette.Mint, ReviewAttempt, 16);
        FlowUI.Button(p, "記念カードを作る", 246, 744, 210, 46, Palette.Panel, Palette.Cream, Game.CaptureCard, 15);
        FlowUI.Button(p, "海を選ぶ", 24, 800, 210, 46, Palette.Panel, Palette.Muted, Game.OpenExpedition, 15);
        FlowUI.Button(p, "ホーム", 246, 800, 210, 46, Palette.Panel, Palette.Muted, Game.Home, 15);
    }

    /// <summary>
    /// The capture counts these calls to know when its card has been drawn, so it must be advanced
    /// each frame. A finished capture stays in the field and returns at once. The notice is
    /// refreshed last, after any card result from this frame.
    /// </summary>
    public override void Frame(FrameInput input)
    {
        base.Frame(input);
        capture?.Frame();
        Game.RefreshCardNotice();
    }

    /// <summary>
    /// Puts the buttons back and removes the mark if a capture is still running; a finished one is
    /// left alone.
    /// </summary>
    public override void Leave() => capture?.Abandon();

    /// <summary>Starts taking <paramref name="page"/> as a card, unless one is being taken already.</summary>
    public void StartCapture(UiElement page)
    {
        // A second capture during the first would record the already hidden buttons as inactive,
        // and would leave them hidden when it restored the page.
        if (Capturing) return;
        capture = new CardCapture(Game, this, page);
    }

    /// <summary>Review of an endless-sea attempt: the moment it went wrong, or a fresh teaching battle.</summary>
    public void ReviewAttempt()
    {
        // A null suggestion means there is no scene to compare, so the same sea starts again as a
        // teaching battle.
        var scene = Session.Review.Suggest(Session.Match);
        if (scene != null)
        {
            Game.OpenReviewComparison(scene);
            return;
        }
        Game.StartExpedition(Math.Max(1, Session.ExpeditionLevel), true, false);
    }
}
