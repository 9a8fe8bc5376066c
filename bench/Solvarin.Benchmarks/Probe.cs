/*
 * Times single frames of a window-less game with a stopwatch and prints milliseconds, one sample
 * per printed figure. After one untimed frame, PROBE_GROWTH set to 1 follows the growth comparison
 * from opening to its finished preparation; otherwise the run follows a practice from opening to
 * its result.
 */
using System.Diagnostics;
using Solvarin.Benchmarks.Headless;
using Solvarin.Game;
using Solvarin.Core;
namespace Solvarin.Benchmarks;
public static class Probe
{
    public static void Run()
    {
        var platform = new BenchPlatform();
        var game = new FlowGame(platform, new MemorySaves());
        var input = new FrameInput(); var canvas = new NullCanvas();
        // The clock moves before Frame reads it, and the input is cleared only after Frame has
        // used it.
        void F() { platform.Advance(1f/60f); game.Frame(input); input.Reset(); game.Canvas.Draw(canvas); }
        F();
        var sw = Stopwatch.StartNew();
        game.Save.Arena = 5;
        if (Environment.GetEnvironmentVariable("PROBE_GROWTH") == "1")
        {
            sw.Restart(); game.OpenGrowthFromHome(); F(); Console.WriteLine($"growth open {sw.Elapsed.TotalMilliseconds:F2}");
            for (int i = 0; i < 2; i++) { sw.Restart(); F(); Console.WriteLine($"growth frame {sw.Elapsed.TotalMilliseconds:F2}"); }
            game.Growth!.Preparation.Wait();
            for (int i = 0; i < 3; i++) { sw.Restart(); F(); Console.WriteLine($"growth frame after {sw.Elapsed.TotalMilliseconds:F2}"); }
            return;
        }
        sw.Restart();
        game.OpenPractice(); F();
        Console.WriteLine($"open practice {sw.Elapsed.TotalMilliseconds:F2}");
        // The wait falls between two measurements, because the stopwatch restarts before each
        // later one.
        game.practiceDialog.Delivered.Wait();
        var r = game.practiceDialog.Run!.Task.Result;
        sw.Restart(); var d = PracticeText.Detail(r); Console.WriteLine($"detail {sw.Elapsed.TotalMilliseconds:F2}");
        sw.Restart(); F(); Console.WriteLine($"result frame {sw.Elapsed.TotalMilliseconds:F2}");
        sw.Restart(); F(); Console.WriteLine($"next frame {sw.Elapsed.TotalMilliseconds:F2}");
    }
}
