namespace Solvarin.Desktop.Tests;

public sealed class MinimiseTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-minimise-" + Guid.NewGuid().ToString("N"));

    public MinimiseTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowManagerFact]
    public void AMinimisedBattleIsSavedAndStillQuitsOnTermination()
    {
        using var program = DesktopProgram.StartWindow(dir, "--open", "battle:0");
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);

        var display = program.DisplayName!;
        using var manager = WindowTools.Start(display, "openbox");
        try
        {
            var window = "";
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && window.Length == 0)
            {
                Thread.Sleep(250);
                window = WindowTools.Run(display, "xdotool", "search", "--name", "^Solvarin( |$)").Split('\n')[0].Trim();
            }
            Assert.NotEqual("", window);

            // Going to the background saves; the loop must keep running while the window is hidden.
            // A request sent before the manager has adopted the window is lost, and a slow machine may
            // take seconds to adopt it, so ask again until the save appears.
            var save = Path.Combine(dir, "companion-v1", "companion.json");
            until = DateTime.UtcNow.AddSeconds(30);
            var nextAsk = DateTime.UtcNow;
            while (DateTime.UtcNow < until && !File.Exists(save))
            {
                if (DateTime.UtcNow >= nextAsk)
                {
                    WindowTools.Run(display, "xdotool", "windowminimize", window);
                    nextAsk = DateTime.UtcNow.AddSeconds(1);
                }
                Thread.Sleep(100);
            }
            Assert.True(File.Exists(save), "nothing was saved when the window was minimised\n" + program.OutputSoFar);

            program.Terminate();
            var (exit, output) = program.Wait(Timeout);
            Assert.True(exit == 0, output);
        }
        finally
        {
            if (!manager.HasExited) manager.Kill();
            manager.WaitForExit(5000);
        }
    }
}
