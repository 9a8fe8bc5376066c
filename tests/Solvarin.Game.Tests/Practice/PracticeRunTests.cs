/*
 * Checks that a practice run fixes its inputs at the start and that its report is worded
 * correctly. PracticeRun.Start raises the save's attempt counter before it returns, then gives the
 * work delegate a separate companion plus the arena and seed taken at that moment. The tests hold
 * the work back, alter the save and compare what the work received. PracticeText turns a
 * TrialReport into the texts shown.
 */
using Solvarin.Core;

namespace Solvarin.Game.Tests.Practice;

public class PracticeRunTests
{
    /// <summary>
    /// The seed is lessons + attempts * 31 + 7950 in wrapping int arithmetic: 3 lessons and 2
    /// attempts give 3 + 62 + 7950 = 8015. The int.MaxValue rows must wrap, not throw.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3 + 2 * 31 + 7950)]
    [InlineData(0, 0, 7950)]
    [InlineData(int.MaxValue, 0, unchecked(int.MaxValue + 7950))]
    [InlineData(0, int.MaxValue, unchecked(int.MaxValue * 31 + 7950))]
    public void TheSeedWraps(int lessons, int attempts, int seed) => Assert.Equal(seed, PracticeRun.SeedFor(lessons, attempts));

    [Fact]
    public async Task FixesItsInputsAndCountsTheAttemptBeforeTheWorkRuns()
    {
        var save = new PlayerSave { Brain = Learner.NewCompanion(), Arena = 4, PracticeAttempts = 2 };
        save.Brain.Lessons = 3;
        var gate = new TaskCompletionSource();
        Companion? given = null;
        (int Arena, int Seed) seen = default;
        var run = PracticeRun.Start(save, (current, arena, seed) =>
        {
            // Holds the work until the test has altered the save, so any value read late would
            // fail the asserts below.
            gate.Task.Wait();
            given = current;
            seen = (arena, seed);
            current.Name = "changed by the work";
            return new TrialReport { Candidate = current };
        });

        Assert.Equal(3, save.PracticeAttempts);
        Assert.False(run.Completed);
        // Changes on the main thread after the start do not reach the work.
        save.Arena = 0;
        save.Brain.Lessons = 50;
        gate.SetResult();
        await run.Task;

        // The seed is built from the 2 attempts before the start, although the counter already
        // reads 3.
        Assert.Equal((4, 3 + 2 * 31 + 7950), seen);
        Assert.Equal((4, 8015), (run.Arena, run.Seed));
        Assert.NotSame(save.Brain, given);
        Assert.Equal(3, given!.Lessons);
        Assert.NotEqual("changed by the work", save.Brain.Name);
    }

    [Fact]
    public async Task TheAttemptCounterSaturates()
    {
        var save = new PlayerSave { Brain = Learner.NewCompanion(), PracticeAttempts = int.MaxValue };
        var run = PracticeRun.Start(save, (_, _, _) => new TrialReport());
        Assert.Equal(int.MaxValue, save.PracticeAttempts);
        await run.Task;
    }

    [Fact]
    public void TheOutcomeTextsAndTheDetailLine()
    {
        var report = new TrialReport { Games = 8, BeforeScore = 0.5f, AfterScore = 0.5625f, Accepted = true };
        Assert.Equal("同条件 8試合の比較\n前 0.50  /  後 0.56", PracticeText.Detail(report));
        Assert.Equal("教わった判断を守りながら、\n今回の比較でよい結果が出ました。", PracticeText.Outcome(report));
        report.Accepted = false;
        Assert.Equal("今回の比較では、今の作戦を採用。\nこれまでの教えを大切に残しました。", PracticeText.Outcome(report));
    }
}
