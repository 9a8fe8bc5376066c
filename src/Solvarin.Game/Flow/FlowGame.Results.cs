/*
 * Closes a battle: it updates the saved counters once, picks the result page and offers the next
 * step. ResetBattleReview prepares the state for an attempt, Finish later books the outcome, and
 * Result draws the chapter page or hands over to ExpeditionResult when expeditionLevel is above 0.
 * Counting happens in Finish and RecordExpeditionResult only, so the pages can be drawn again
 * without changing a record. They read what the battle left in shared fields such as World,
 * lastMemory, practice and cooperative. ReviewAttempt leads from an endless-sea result back into
 * teaching.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

// The end of a solo battle: the records it leaves and the result screens.
public partial class FlowGame
{
    /// <summary>
    /// Scenes recorded from the current attempt, from which ReviewAttempt asks for one worth
    /// looking at again.
    /// </summary>
    internal BattleReview? battleReview;
    /// <summary>
    /// The companion as it stood when the attempt was reset. It is the earlier side of the review
    /// comparison and the baseline for telling whether lessons were added during the battle.
    /// </summary>
    internal Companion? attemptBrain;
    /// <summary>
    /// True once this attempt has opened a new sea. It stays set for the result text until the next
    /// ResetBattleReview.
    /// </summary>
    internal bool expeditionAdvanced;

    /// <summary>value + 1, saturating at the largest 32-bit value.</summary>
    public static int IncrementCount(int value) => value == int.MaxValue ? int.MaxValue : value + 1;

    /// <summary>
    /// Belongs after World is set up and before any lesson is given: the first recorded scene comes
    /// from World, and the snapshot has to precede new teaching. Without a World the review simply
    /// starts empty.
    /// </summary>
    public void ResetBattleReview()
    {
        expeditionAdvanced = false;
        battleReview = new BattleReview();
        if (World != null)
            battleReview.Record(World);
        // A clone is taken because Brain itself goes on learning; holding the same object would
        // make the before and after lesson counts always equal.
        attemptBrain = Brain.Clone();
    }

    /// <summary>Processes the end of the match once: counters, save, end tone, result screen.</summary>
    public void Finish()
    {
        var world = World;
        // Without a world the call returns before the flag is set, so a later call with a finished
        // battle is still processed.
        if (finishedHandled || world == null)
            return;
        // Set before any counting, so that a repeated or nested call cannot book the same battle
        // twice.
        finishedHandled = true;
        // A draw has Side.Neutral as winner and therefore counts as not won in all the counters
        // below.
        bool won = world.Finished && world.Winner == Side.Player;

        // Co-op is tested first and keeps its own totals, so a shared battle never touches the
        // companion's solo record or unlocks a chapter. Practice falls through both branches and
        // changes no counter.
        if (cooperative)
        {
            Save.CoopMatches = IncrementCount(Save.CoopMatches);
            // The match count has already been raised, and wins are capped by it. From 9 wins in 9
            // matches this gives 10 of 10, while a save holding 12 wins in 9 matches is brought to
            // 10 of 10.
            if (won)
                Save.CoopWins = Math.Min(Save.CoopMatches, IncrementCount(Save.CoopWins));
            if (expeditionLevel > 0)
                RecordExpeditionResult(won);
        }
        else if (!practice)
        {
            var brain = Brain;
            brain.Matches = IncrementCount(brain.Matches);
            if (won)
            {
                brain.Wins = Math.Min(brain.Matches, IncrementCount(brain.Wins));
                // Sea wins go to the expedition record and chapter wins unlock the next chapter.
                // Winning arena 2 raises the unlock to 3, replaying arena 0 afterwards leaves it
                // at 3, and winning arena 5 stays at 5.
                if (expeditionLevel > 0)
                    RecordExpeditionResult(true);
                else
                    brain.UnlockedArena = Math.Max(brain.UnlockedArena, Math.Min(arena + 1, 5));
            }
            else if (expeditionLevel > 0)
            {
                RecordExpeditionResult(false);
            }
        }

        // Saved before the result page is built, so the outcome is already handed to storage when
        // the player sees it.
        Persist();
        sound.Play(2);
        Result(won);
    }

    /// <summary>
    /// Shared by solo and co-op seas. An attempt is counted for win and loss alike, and a loss or
    /// draw stops there.
    /// </summary>
    public void RecordExpeditionResult(bool won)
    {
        Save.ExpeditionAttempts = IncrementCount(Save.ExpeditionAttempts);
        if (!won)
            return;
        Save.ExpeditionWins = Math.Min(Save.ExpeditionAttempts, IncrementCount(Save.ExpeditionWins));
        // Progress moves one sea at a time. With 4 cleared, winning sea 5 makes it 5, while
        // winning sea 3 again or sea 7 leaves it at 4, though both still count as wins.
        if (Save.ExpeditionCleared < Expedition.MaximumLevel && expeditionLevel == Save.ExpeditionCleared + 1)
        {
            Save.ExpeditionCleared = Math.Min(Expedition.MaximumLevel, expeditionLevel);
            expeditionAdvanced = true;
        }
    }

    /// <summary>The result screen of the finished battle.</summary>
    public void Result(bool won)
    {
        // Seas have their own page; below this point the battle was a chapter match.
        if (expeditionLevel > 0)
        {
            ExpeditionResult(won);
            return;
        }
        var world = World;
        // Only separates the wording of a draw from that of a loss. The buttons treat the two
        // alike.
        bool draw = world != null && world.Finished && world.Winner == Side.Neutral;
        Clear("result");
        var p = page!;
        Header(practice ? "PRACTICE COMPLETE" : "CHALLENGE COMPLETE",
            won ? "ふたりで、勝った。" : draw ? "あと、一手。" : "次は、どう教えよう？",
            practice ? "指導した試合は、AI単独の戦績には含めません。" : "あなたの相棒が、自分の判断で戦い抜きました。");

        ResultMascot(p, 180);
        NameLabel(p, 24, 362, 432, 40, 30, 4);
        FlowUI.Text(p, (won ? "VICTORY" : draw ? "DRAW" : "KEEP GROWING") + "  ·  " + ArenaNames[ArenaIndex],
            24, 406, 432, 24, 13, Palette.Muted, bold: true, align: 4);

        FlowUI.Panel(p, 24, 438, 432, 168, Palette.Panel);
        FlowUI.Text(p, "この試合で残ったもの", 44, 450, 392, 22, 13, Palette.Gold, bold: true);
        // A remembered lesson takes the panel when there is one; otherwise it tells how often the
        // companion decided for itself and how many lessons it has in total.
        if (lastMemory != null)
        {
            FlowUI.Text(p, lastMemory.Label ?? "", 44, 476, 392, 32, 20, Palette.Cream, bold: true);
            FlowUI.Text(p, LessonDecisionText(lastMemory), 44, 512, 392, 84, 14, Palette.Muted);
        }
        else
        {
            int lessons = Brain.Lessons;
            FlowUI.Text(p, matchedDecisions.ToString(CultureInfo.InvariantCulture) + " 回、自分で判断して出撃。\n"
                + (lessons <= 0 ? "まだ、あなたの教えを待っています。" : "これまでの " + lessons.ToString(CultureInfo.InvariantCulture) + " 手を、次の海にも。"),
                44, 478, 392, 116, 17, Palette.Cream);
        }

        // A local copy ties the next-chapter button to the battle shown here, even if the arena
        // field changes before the click.
        int played = arena;
        // The main button has three cases: a practice match or anything but a win leads to
        // teaching, a win in arena 0 to 4 to the next chapter, and a win in arena 5, the last, to
        // the endless sea.
        if (!won || practice)
        {
            FlowUI.Button(p, "もう一度、教えてみる", 24, 620, 432, 58, Palette.Mint, Palette.Ink, () => StartMatch(true), 19);
        }
        else if (played < 5)
        {
            FlowUI.Button(p, "次の海へ  →", 24, 620, 432, 58, Palette.Mint, Palette.Ink, () =>
            {
                // The next chapter is saved before the match starts, so it is also the one the
                // home page shows afterwards.
                Save.Arena = played + 1;
                Persist();
                StartMatch(false);
            }, 19);
        }
        else
        {
            FlowUI.Button(p, "果てなき海へ  →", 24, 620, 432, 58, Palette.Mint, Palette.Ink, OpenExpedition, 19);
        }
        FlowUI.Button(p, "同じ海でAIに任せる", 24, 688, 432, 52, Palette.Cream, Palette.Ink, () => StartMatch(false), 17);
        FlowUI.Button(p, "育ち方を比較", 24, 750, 210, 48, Palette.Panel, Palette.Mint, OpenGrowthFromHome, 16);
        FlowUI.Button(p, "記念カードを作る", 246, 750, 210, 48, Palette.Panel, Palette.Cream, OpenShareCard, 15);
        FlowUI.Button(p, "ホーム", 24, 808, 432, 46, Palette.Panel, Palette.Muted, Home, 14);
    }

    /// <summary>
    /// Left edge and width are fixed, which centres the art on the 480-wide page: 135 + 210 + 135.
    /// Callers pick the height to stay clear of their name label: 180 ends at 352 above the label
    /// at 362, 170 ends at 342 above 350.
    /// </summary>
    void ResultMascot(UiElement p, float height)
    {
        var art = FlowUI.Art(p, 135, 172, 210, height);
        art.Mascot = true;
        art.TakesPointer = false;
        mascot = art;
    }

    /// <summary>The result screen of an endless-sea battle.</summary>
    public void ExpeditionResult(bool won)
    {
        var world = World;
        bool draw = world != null && world.Finished && world.Winner == Side.Neutral;
        // Kept at 1 or more so that the name lookup and the rematch get a usable level even if the
        // page is opened without a sea.
        int level = Math.Max(1, expeditionLevel);
        string levelText = level.ToString("000", CultureInfo.InvariantCulture);
        Clear("result");
        var p = page!;

        string subtitle;
        // Co-op is checked before practice and the outcome. A lesson count above the snapshot, say
        // 8 after 7, selects the line about remembered moves; without a snapshot the count is
        // compared with itself and the plain line is used.
        if (cooperative)
            subtitle = Brain.Lessons > (attemptBrain?.Lessons ?? Brain.Lessons)
                ? "同じ兵を、あなたと相棒で。手動の一手も覚えました。"
                : "同じ兵を、あなたと相棒で動かした共闘です。";
        else if (practice)
            subtitle = "教えた判断は保存済み。最初から、相棒と挑もう。";
        else if (won)
            subtitle = "あなたの教えで戦う相棒が、航路を切り開きました。";
        else
            subtitle = "振り返る場面を選びました。一手教えて、同じ相手へ。";
        Header("EXPEDITION  " + levelText,
            won ? "この海も、越えた。" : draw ? "勝負は、次の一手へ。" : "この相手を、越えよう。", subtitle);

        ResultMascot(p, 170);
        NameLabel(p, 24, 350, 432, 40, 30, 4);
        FlowUI.Text(p, (won ? "VICTORY" : draw ? "DRAW" : "TRY AGAIN") + "  /  vs " + rival.Name,
            24, 394, 432, 24, 15, Palette.Gold, bold: true, align: 4);

        FlowUI.Panel(p, 24, 426, 432, 180, Palette.Panel);
        FlowUI.Text(p, "果てなき海 " + level.ToString(CultureInfo.InvariantCulture) + "  ·  " + Expedition.Name(level),
            44, 438, 392, 28, 17, Palette.Cream, bold: true);
        string body;
        if (lastMemory != null)
        {
            body = LessonDecisionText(lastMemory);
        }
        else
        {
            // Neutral islands go into neither number, so the two need not add up to the size of
            // the map.
            int mine = 0, theirs = 0;
            if (world != null)
            {
                foreach (var island in world.Islands)
                {
                    if (island.Owner == Side.Player) mine++;
                    else if (island.Owner == Side.Enemy) theirs++;
                }
            }
            float time = world?.Time ?? 0f;
            body = "残った島：相棒 " + mine + " / 相手 " + theirs + "　·　" + time.ToString("0.0", CultureInfo.InvariantCulture) + " 秒\n"
                + (expeditionAdvanced ? "次の海が開きました。配置も、敵の作戦も変わります。"
                    : practice ? "練習の勝敗は、海の解放と戦績には含めません。"
                    : "相手と配置は固定。教え直した結果を再戦で試そう。");
        }
        FlowUI.Text(p, body, 44, 470, 392, 98, 15, Palette.Muted);
        // Finish has already updated these totals, so they include the battle on this page unless
        // it was practice.
        FlowUI.Text(p, "到達：" + Save.ExpeditionCleared.ToString(CultureInfo.InvariantCulture) + " 海突破  /  "
            + Save.ExpeditionWins.ToString(CultureInfo.InvariantCulture) + "勝・"
            + Save.ExpeditionAttempts.ToString(CultureInfo.InvariantCulture) + "戦",
            44, 572, 392, 24, 12, Palette.Mint);

        // The next sea is offered only after a real win below the last level. A practice win or a
        // win on the final sea gets the review button instead.
        if (won && !practice && level < Expedition.MaximumLevel)
            FlowUI.Button(p, "次の海を見に行く  →", 24, 618, 432, 56, Palette.Mint, Palette.Ink, OpenExpedition, 19);
        else
            FlowUI.Button(p, "この場面から教え直す", 24, 618, 432, 56, Palette.Mint, Palette.Ink, ReviewAttempt, 19);
        // The rematch starts as a shared battle, without teaching mode, whatever kind of battle
        // has just ended.
        FlowUI.Button(p, "相棒と、同じ相手に再挑戦", 24, 682, 432, 52, Palette.Cream, Palette.Ink,
            () => StartExpedition(level, false, true), 18);
        FlowUI.Button(p, "挑戦を振り返る", 24, 744, 210, 46, Palette.Panel, Palette.Mint, ReviewAttempt, 16);
        FlowUI.Button(p, "記念カードを作る", 246, 744, 210, 46, Palette.Panel, Palette.Cream, OpenShareCard, 15);
        FlowUI.Button(p, "海を選ぶ", 24, 800, 210, 46, Palette.Panel, Palette.Muted, OpenExpedition, 15);
        FlowUI.Button(p, "ホーム", 246, 800, 210, 46, Palette.Panel, Palette.Muted, Home, 15);
    }

    /// <summary>Review of an endless-sea attempt: the moment it went wrong, or a fresh teaching battle.</summary>
    public void ReviewAttempt()
    {
        // A scene can be suggested only while both the recorded review and the finished World are
        // still there.
        var scene = battleReview != null && World != null ? battleReview.Suggest(World) : null;
        if (scene != null && OpenReviewComparison(scene))
            return;
        // Without a scene to compare, the same sea starts over from its beginning as a teaching
        // battle.
        StartExpedition(Math.Max(1, expeditionLevel), true, false);
    }
}
