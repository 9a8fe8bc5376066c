using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Solvarin.Benchmarks.Headless;
using Solvarin.Core;
using Solvarin.Game;

namespace Solvarin.Benchmarks;

/// <summary>
/// The heaviest frames of the growth comparison and the practice dialog, in the window-less host: the frame that
/// opens the comparison, a frame while its sample scenes are played on the pool, the frame that shows them, a frame
/// of home while a practice runs on the pool, and the frame that takes a finished practice's result. Each
/// iteration times exactly one such frame.
/// </summary>
/// The "first" job times the very first such frame of a fresh process, before the code is compiled by the runtime.
[MemoryDiagnoser]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 40, id: "warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, id: "first")]
public class OverlayFrameBenchmarks
{
    private const float Frame = 1f / 60f;

    private readonly FrameInput input = new();
    private readonly NullCanvas canvas = new();
    private BenchPlatform platform = null!;
    private FlowGame game = null!;
    private volatile bool keepPracticing;

    [GlobalSetup]
    public void Build()
    {
        platform = new BenchPlatform();
        game = new FlowGame(platform, new MemorySaves());
        game.Save.Arena = MidGame.ArenaLevel;
        // The player has seen home for a moment, as before any of these frames in the game.
        for (var i = 0; i < 3; i++)
            Run(Frame);
    }

    [IterationSetup(Target = nameof(GrowthOpening))]
    public void BeforeOpening()
    {
        game.Home();
        game.growthSamples.Clear();
        Run(Frame);
    }

    [Benchmark(Description = "growth comparison: the opening frame (arena 5)")]
    public void GrowthOpening()
    {
        game.OpenGrowthFromHome();
        Run(Frame);
    }

    // The scenes are played on the pool; the timed frame takes them from the queue and builds the page.
    [IterationSetup(Target = nameof(GrowthSamplesShown))]
    public void BeforeSamplesShown()
    {
        BeforeOpening();
        game.OpenGrowthFromHome();
        game.Growth!.Preparation.Wait();
    }

    [IterationCleanup(Target = nameof(GrowthSamplesShown))]
    public void AfterSamplesShown()
    {
        if (game.Growth is not { Generating: false })
            throw new InvalidOperationException("The timed frame should have shown the sample scenes.");
    }

    [Benchmark(Description = "growth comparison: the frame that shows the sample scenes (arena 5)")]
    public void GrowthSamplesShown() => Run(Frame);

    // A frame while the scenes are still being played on the pool.
    [IterationSetup(Target = nameof(GrowthWhilePlaying))]
    public void BeforeWhilePlaying()
    {
        BeforeOpening();
        game.OpenGrowthFromHome();
    }

    [Benchmark(Description = "growth comparison: a frame while the sample scenes are played (arena 5)")]
    public void GrowthWhilePlaying() => Run(Frame);

    [IterationSetup(Target = nameof(PracticeRunning))]
    public void BeforePracticeFrame()
    {
        game.Home();
        keepPracticing = true;
        game.practiceDialog.Work = (current, arena, seed) =>
        {
            TrialReport report;
            do report = Learner.Practice(current, arena, seed);
            while (keepPracticing);
            return report;
        };
        game.OpenPractice();
        Run(Frame);
    }

    [IterationCleanup(Target = nameof(PracticeRunning))]
    public void AfterPracticeFrame()
    {
        keepPracticing = false;
        game.practiceDialog.Delivered.Wait();
        Run(Frame);
    }

    [Benchmark(Description = "practice dialog: a frame while a practice runs (arena 5)")]
    public void PracticeRunning() => Run(Frame);

    [IterationSetup(Target = nameof(PracticeResult))]
    public void BeforePracticeResult()
    {
        game.Home();
        game.practiceDialog.Work = Learner.Practice;
        game.OpenPractice();
        game.practiceDialog.Delivered.Wait();
    }

    [Benchmark(Description = "practice dialog: the frame that takes the result (arena 5)")]
    public void PracticeResult() => Run(Frame);

    private void Run(float seconds)
    {
        platform.Advance(seconds);
        game.Frame(input);
        input.Reset();
        game.Canvas.Draw(canvas);
    }
}
