using Solvarin.Core;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Flow;

public class FrameAllocationTests
{
    /// <summary>
    /// The fewest bytes a frame allocated over windows of 100 warm frames. At the start of a busy test run the
    /// runtime may still be compiling a frame's code to its final tier, and early code can box where the final code
    /// does not; so windows are measured until one is clean or the warm-up has plainly ended. A frame that allocates
    /// every time fails every window.
    /// </summary>
    private static long BytesPerFrame(HeadlessHost host)
    {
        host.Frames(300);
        var warmUp = System.Diagnostics.Stopwatch.StartNew();
        var fewest = long.MaxValue;
        while (fewest >= 16 && warmUp.Elapsed < TimeSpan.FromSeconds(10))
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(100);
            fewest = Math.Min(fewest, (GC.GetAllocatedBytesForCurrentThread() - before) / 100);
        }

        return fewest;
    }

    [Fact]
    public void AHomePageFrameAllocatesNothingOnceWarm()
    {
        var perFrame = BytesPerFrame(new HeadlessHost());
        // The smallest object takes 24 bytes on a 64-bit runtime, so even one allocation per frame
        // exceeds the limit.
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
    }

    [Fact]
    public void ABoardRebuiltEveryFrameReusesItsBuffers()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Clear("battle-preview");
        var world = new Match(2, GameRules.ChapterSeed(2));
        world.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Player, Amount = 30f, Progress = 0.4f, Duration = 3f });
        var board = FlowUI.Art(game.Page!, 24, 245, 432, 390);
        board.World = world;
        board.Selected = 0;
        board.Decision = new Move(0, 2, 0.5f);
        game.Screen!.Mascot = board; // refreshed every frame by the shell
        for (var i = 0; i < world.Islands.Count; i++)
            FlowUI.Text(board, "12", board.Position(world.Islands[i]).X - 23, board.Position(world.Islands[i]).Y - 17, 46, 34, 20, Palette.Ink, bold: true, align: 4);
        var perFrame = BytesPerFrame(host);
        // Makes sure the board was really drawn, as an empty one would pass the allocation check
        // trivially.
        Assert.True(board.Mesh.TriangleCount > 500);
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
    }

    [Fact]
    public void AStoppedBattleFrameAllocatesNothing()
    {
        var host = new HeadlessHost();
        Assert.True(host.Game.Open("battle:0"));
        host.Game.Battle!.Session.Paused = true; // the labels are still refreshed every frame
        var perFrame = BytesPerFrame(host);
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
    }
}
