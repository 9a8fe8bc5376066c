/*
 * Runs the desktop program from the outside and judges it by its exit code, its printed output and
 * the files it leaves behind. The screenshot tests decode the written PNG and probe its pixels,
 * while the termination test drives a live window and looks for the save file before and after the
 * quit. Tests of rejected arguments go through RunDirect under a plain Fact, so they are not
 * skipped where no display can be made. xUnit builds a new instance for each test, so every test
 * works in a directory of its own that Dispose removes.
 */
namespace Solvarin.Desktop.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void TheHomePageIsDrawnAndCaptured()
    {
        var shot = Path.Combine(dir, "home.png");
        var (exit, output) = DesktopProgram.Run(Timeout, dir, "--screenshot", shot, "--frames", "20");
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), output);

        var png = PngImage.Read(shot);
        // The page keeps 480:900 at whatever size the window got.
        Assert.InRange(png.Height, 200, 4000);
        // Scales the width to a height of 900, with slack for rounding to whole pixels: 266 × 500
        // gives 478.8 and passes.
        Assert.InRange(png.Width * 900.0 / png.Height, 478.0, 482.0);
        var ink = ((byte)0x11, (byte)0x1C, (byte)0x30);
        Assert.Equal(ink, png[2, 2]);
        Assert.Equal(ink, png[png.Width - 3, png.Height - 3]);

        // These count samples, not pixels, and one sample can raise both drawn and a colour count.
        int drawn = 0, cream = 0, mint = 0;
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (p != ink) drawn++;
                if (p.R > 0xE8 && p.G > 0xE4 && p.B > 0xD6) cream++;
                if (Near(p, (0x9E, 0xF5, 0xC8))) mint++;
            }
        }
        // The loops visit every second column of every second row, hence the quarter: 480 × 900
        // gives 108000 samples, of which more than 5400 must differ from the background.
        var total = png.Width * png.Height / 4;
        Assert.True(drawn > total / 20, $"only {drawn} of {total} pixels differ from the background");
        Assert.True(cream > 50, "no title text in Cream");
        Assert.True(mint > 200, "no Mint mascot");
        Assert.Contains("Screenshot: wrote", output);
        if (OperatingSystem.IsLinux()) Assert.DoesNotContain("Input: mouse buttons are read once per frame", output); // the button queue took the window
    }

    [WindowFact]
    public void AScaledScreenshotIsThePageDrawnAtThatSizeWhateverTheWindow()
    {
        // The test never creates "cards", so the read below succeeds only if the program makes the
        // missing directory.
        var shot = Path.Combine(dir, "cards", "journey.png");
        var (exit, output) = DesktopProgram.Run(Timeout, dir, "--open", "journey", "--screenshot", shot, "--frames", "5", "--scale", "0.5");
        Assert.True(exit == 0, output);

        var png = PngImage.Read(shot);
        Assert.Equal((240, 450), (png.Width, png.Height));
        var ink = ((byte)0x11, (byte)0x1C, (byte)0x30);
        // At scale 0.5 an image point is half its page point: (1, 1) is page (2, 2), and the
        // button probe at (20, 370) is page (40, 740), just inside the button's left edge.
        Assert.Equal(ink, png[1, 1]);
        // The Mint "果てなき海へ" button spans 24..456 × 732..788 of the page.
        Assert.True(Near(png[20, 370], (0x9E, 0xF5, 0xC8)), png[20, 370].ToString());
        Assert.Contains("Capture: wrote", output);
    }

    [WindowFact]
    public void TerminationRunsTheQuitPathAndSaves()
    {
        using var program = DesktopProgram.StartWindow(dir);
        var save = Path.Combine(dir, "companion-v1", "companion.json");
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using (var x = new XDisplay(program.DisplayName!))
        {
            // Home is on the screen: the game has started and run its frames, and nothing so far asked for a save.
            PageOnScreen.Find(x, program);
        }
        // Must come before Terminate: a save already on disk would satisfy the last assertion
        // without the quit path having written it.
        Assert.False(File.Exists(save), program.OutputSoFar);
        program.Terminate();
        var (exit, output) = program.Wait(Timeout);
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(save), output);
    }

    [Fact]
    public void AnUnknownScreenPrintsTheAcceptedListAndExits2()
    {
        var (exit, output) = DesktopProgram.RunDirect(Timeout, dir, "--open", "nowhere");
        Assert.Equal(2, exit);
        Assert.Contains("accepted: home", output);
    }

    [Fact]
    public void BadFlagsExit2WithTheUsage()
    {
        var (exit, output) = DesktopProgram.RunDirect(Timeout, dir, "--frames", "zero");
        Assert.Equal(2, exit);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void ARoomServerOverPlainHttpElsewhereIsRefusedAtStartUp()
    {
        var (exit, output) = DesktopProgram.RunDirect(Timeout, dir, "--server", "http://rooms.example/");
        Assert.Equal(2, exit);
        Assert.Contains("Online: room server http://rooms.example/ is refused", output);
    }

    [FontsFact]
    public void TheFontsAreCopiedNextToTheProgram()
    {
        var fonts = FontsFactAttribute.Directory;
        Assert.True(File.Exists(Path.Combine(fonts, "NotoSansJP-Regular.ttf")));
        Assert.True(File.Exists(Path.Combine(fonts, "NotoSansJP-Bold.ttf")));
    }

    /// <summary>
    /// Each channel may differ by at most 11, so a red of 0x9E (158) accepts 147 to 169.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) < 12 && Math.Abs(p.G - c.G) < 12 && Math.Abs(p.B - c.B) < 12;
}
