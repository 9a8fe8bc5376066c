using BenchmarkDotNet.Attributes;
using Solvarin.Benchmarks.Headless;
using Solvarin.Game;

namespace Solvarin.Benchmarks;

/// <summary>
/// One 60 fps frame of the battle screen on sea 1, the companion commanding: the battle loop (about half a step,
/// a decision pass every 40 frames), the board mesh, the labels, layout and the draw walk, with no GPU. Each
/// iteration replays the battle through the real loop at 3× to the same mid-game moment, then times one second
/// of 1× frames. The warm-up is fixed and long so that the timed frames run fully optimised code.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(40)]
public class FrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private const float MidGameSeconds = 28f;
    private const int FramesPerIteration = 60;

    private readonly FrameInput input = new();
    private readonly NullCanvas canvas = new();
    private BenchPlatform platform = null!;
    private FlowGame game = null!;

    [GlobalSetup]
    public void Build()
    {
        platform = new BenchPlatform();
        game = new FlowGame(platform, new MemorySaves());
        Console.WriteLine($"// font: {(platform.RegularFont is null ? "fixed metrics (no packaged font found)" : "packaged NotoSansJP metrics")}");
    }

    [IterationSetup]
    public void ReachMidGame()
    {
        game.StartExpedition(1, teaching: false);
        game.Battle!.ToggleSpeed();
        while (game.World is { Finished: false } world && world.Time < MidGameSeconds)
        {
            Run(0.12f);
        }

        game.Battle!.ToggleSpeed();
        for (var i = 0; i < 3; i++)
        {
            Run(Frame);
        }
    }

    [IterationCleanup]
    public void Check()
    {
        if (game.CurrentScreen != "battle" || game.World is not { Finished: false })
        {
            throw new InvalidOperationException("The battle ended inside the timed frames; time them earlier in the match.");
        }
    }

    [Benchmark(Description = "battle screen frame, sea 1 (headless)")]
    [InvocationCount(FramesPerIteration)]
    public void BattleFrame() => Run(Frame);

    private void Run(float seconds)
    {
        platform.Advance(seconds);
        game.Frame(input);
        input.Reset();
        game.Canvas.Draw(canvas);
    }
}
