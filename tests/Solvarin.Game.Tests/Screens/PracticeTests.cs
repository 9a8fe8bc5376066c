/*
 * Checks the companion's practice from the button press to the result: what is counted, saved,
 * adopted or dropped. Each test builds a headless host from a chosen save, clicks 自主練 and calls
 * Deliver, which waits for the computation and runs the frame that takes its outcome. Some tests
 * replace the dialog's Work delegate to record seeds, hold the computation back or make it fail.
 * The save counter tells the write made at the start from the one made when a candidate is
 * adopted.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Screens;

public class PracticeTests
{
    /// <summary>
    /// Upper limit for a wait, so a practice that never ends fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Lessons and attempts feed the practice seed and arena is passed along with it, so these
    /// three numbers make the outcome of a practice repeatable.
    /// </summary>
    private static HeadlessHost Host(int arena, int attempts, int lessons = 0)
    {
        var brain = Learner.NewCompanion();
        brain.Lessons = lessons;
        return new HeadlessHost(save: new PlayerSave { Brain = brain, Arena = arena, PracticeAttempts = attempts });
    }

    // Waits for the running practice to hand its result to the main thread, then runs the frame that takes it.
    private static void Deliver(HeadlessHost host)
    {
        Assert.True(host.Game.practiceDialog.Delivered.Wait(Patience), "the practice did not finish");
        host.Frame();
    }

    [Fact]
    public void ARejectedPracticeCountsTheAttemptAndLeavesTheCompanion()
    {
        var host = Host(arena: 0, attempts: 0);
        var game = host.Game;
        var before = game.Save.Brain!;
        // A copy, because comparing references alone would miss weights changed in place on the
        // same companion.
        var weights = before.Weights.ToArray();

        Assert.True(host.Click("自主練"));
        Assert.True(host.Shows("相棒の、自主練。"));
        Assert.True(host.Shows("いろいろな海で、判断を試しています。\nあなたの教えを守れたかも確かめます。"));
        Assert.True(host.Shows("改善が確認できた作戦だけを残します。"));
        Assert.NotNull(host.FindButton("やめる"));
        // The attempt is counted and saved before the practice runs.
        Assert.Equal(1, game.Save.PracticeAttempts);
        Assert.Equal(1, host.Saves.Saves);

        Deliver(host);
        Assert.Same(before, game.Save.Brain);
        Assert.Equal(weights, game.Save.Brain!.Weights);
        Assert.Equal(0, game.Save.Brain.Generation);
        // Still the single save from the start: a rejected candidate causes no second write.
        Assert.Equal(1, host.Saves.Saves);
        Assert.True(host.Shows("今回の比較では、今の作戦を採用。\nこれまでの教えを大切に残しました。"));
        Assert.Contains(host.Texts(), t => t.StartsWith("同条件 8試合の比較\n前 ", StringComparison.Ordinal));
        Assert.Null(host.FindButton("やめる"));

        Assert.True(host.Click("相棒のところへ"));
        Assert.Equal("home", game.CurrentScreen);
        Assert.Null(game.Dialog);
    }

    [Fact]
    public void AnAcceptedPracticeAdoptsTheCandidateAndSavesIt()
    {
        // With an untaught companion, chapter 2 and three earlier practices this seed improves the companion.
        var host = Host(arena: 2, attempts: 3);
        var game = host.Game;
        Assert.True(host.Click("自主練"));
        Assert.Equal(1, host.Saves.Saves);
        Deliver(host);

        Assert.Equal(1, game.Save.Brain!.Generation);
        // One save for the counted attempt and one for the adopted companion.
        Assert.Equal(2, host.Saves.Saves);
        Assert.True(host.Shows("教わった判断を守りながら、\n今回の比較でよい結果が出ました。"));
        Assert.True(host.Shows("同条件 8試合の比較\n前 0.00  /  後 0.25"));
    }

    [Fact]
    public void TheSeedComesFromTheLessonsAndTheEarlierPractices()
    {
        var host = Host(arena: 1, attempts: 2, lessons: 3);
        var seeds = new List<int>();
        host.Game.practiceDialog.Work = (current, arena, seed) =>
        {
            // Work runs away from the test's thread, so the list is locked while a seed is added.
            lock (seeds) seeds.Add(seed);
            return Learner.Practice(current, arena, seed);
        };
        Assert.True(host.Click("自主練"));
        Deliver(host);
        Assert.True(host.Click("相棒のところへ"));
        Assert.True(host.Click("自主練"));
        Deliver(host);
        // The seed is lessons + earlier attempts * 31 + 7950, using the count before this practice
        // is added: 3 + 62 + 7950 = 8015, then 3 + 93 + 7950 = 8046.
        Assert.Equal([3 + 2 * 31 + 7950, 3 + 3 * 31 + 7950], seeds);
        Assert.Equal(4, host.Game.Save.PracticeAttempts);
    }

    [Fact]
    public void AStoppedPracticeIsAbandonedAndBlocksANewOneUntilItEnds()
    {
        var host = Host(arena: 2, attempts: 3); // a seed that would be accepted
        var game = host.Game;
        // Keeps the first practice computing until Set, so the clicks in between surely meet one
        // that is stopped but unfinished.
        var gate = new ManualResetEventSlim();
        game.practiceDialog.Work = (current, arena, seed) =>
        {
            gate.Wait(Patience);
            return Learner.Practice(current, arena, seed);
        };
        var brain = game.Save.Brain;

        Assert.True(host.Click("自主練"));
        Assert.True(host.Click("やめる"));
        Assert.Null(game.Dialog);
        Assert.Equal("home", game.CurrentScreen);

        // While the stopped practice still computes, a new one is refused and changes nothing.
        Assert.True(host.Click("自主練"));
        Assert.True(host.Shows("自主練を終了しています"));
        Assert.True(host.Shows("前の計算を終えてから、もう一度試してね。\n相棒の記録はそのままです。"));
        // Three earlier attempts plus the stopped one; the refused click adds neither an attempt
        // nor a save.
        Assert.Equal(4, game.Save.PracticeAttempts);
        Assert.Equal(1, host.Saves.Saves);

        // When it ends its result is dropped, even though it was an improvement.
        gate.Set();
        // A stopped practice still signals its end. Waiting for it and running a frame gives the
        // result its chance to be taken, so the checks below can't pass merely by being early.
        Deliver(host);
        Assert.Same(brain, game.Save.Brain);
        Assert.Equal(0, game.Save.Brain!.Generation);
        Assert.True(host.Shows("自主練を終了しています"));
        Assert.Equal(1, host.Saves.Saves);

        Assert.True(host.Click("戻る"));
        // The gate stays open once set, so this practice is not held back. It starts normally and
        // counts as the fifth attempt.
        Assert.True(host.Click("自主練"));
        Assert.True(host.Shows("相棒の、自主練。"));
        Assert.Equal(5, game.Save.PracticeAttempts);
    }

    [Fact]
    public void APracticeThatFailsIsLoggedAndKeepsTheCompanion()
    {
        var host = Host(arena: 0, attempts: 0);
        var game = host.Game;
        // Throws in place of a result. The failure must still reach Deliver, as a log line and a
        // message in the dialog.
        game.practiceDialog.Work = (_, _, _) => throw new InvalidOperationException("trial sea broke");
        var brain = game.Save.Brain;

        Assert.True(host.Click("自主練"));
        Deliver(host);
        Assert.Same(brain, game.Save.Brain);
        Assert.True(host.Shows("今回は自主練を完了できませんでした。\n相棒の記録はそのままです。"));
        Assert.Contains(host.Logs, l => l.StartsWith("Practice failed: InvalidOperationException: trial sea broke", StringComparison.Ordinal));
        // The attempt stays counted after a failure, since it was added before the work began.
        Assert.Equal(1, game.Save.PracticeAttempts);
        Assert.NotNull(host.FindButton("相棒のところへ"));
    }

    [Fact]
    public void AResultIsDroppedWhenAnotherDialogTookThePlace()
    {
        // Same arena, attempts and lessons as the accepted practice above, so a generation still
        // at 0 means the result was dropped and not merely rejected.
        var host = Host(arena: 2, attempts: 3);
        var game = host.Game;
        var gate = new ManualResetEventSlim();
        game.practiceDialog.Work = (current, arena, seed) =>
        {
            gate.Wait(Patience);
            return Learner.Practice(current, arena, seed);
        };
        Assert.True(host.Click("自主練"));
        Assert.IsType<HomeScreen>(game.Screen).Settings(); // the practice dialog is replaced by another one
        gate.Set();
        Deliver(host);
        Assert.Equal(0, game.Save.Brain!.Generation);
        // The late result must not replace the settings dialog that is now open.
        Assert.True(host.Shows("設定"));
    }
}
