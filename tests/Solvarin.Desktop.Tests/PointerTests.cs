using System.Text.Json;

namespace Solvarin.Desktop.Tests;

public sealed class PointerTests : IDisposable
{
    // Where the three titles end, in page units: "SOLVARIN" on home, "覚えたこと" and "冒険の海" (1 em per kana).
    private const float HomeTitle = 270f, MemoriesTitle = 28f + 5 * 36f, JourneyTitle = 28f + 4 * 36f;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-pointer-" + Guid.NewGuid().ToString("N"));

    public PointerTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [KeyboardWindowFact]
    public void InstantClicksOpenHomeButtonsAndAnInstantBackClickGoesBack()
    {
        using var program = DesktopProgram.StartWindow(dir);
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using var x = new XDisplay(program.DisplayName!);
        var page = PageOnScreen.Find(x, program);
        page.WaitFor(() => Near(page.TitleEnd(), HomeTitle, 20f), "the home page");

        page.ClickAt(92, 705); // 覚えたこと
        page.WaitFor(() => Near(page.TitleEnd(), MemoriesTitle), "the memories screen after an instant click");

        x.Click(8); // the thumb back button, pressed and released at once
        page.WaitFor(() => Near(page.TitleEnd(), HomeTitle, 20f), "home after an instant back click");

        page.ClickAt(388, 705); // 冒険の海
        page.WaitFor(() => Near(page.TitleEnd(), JourneyTitle), "the chapter list after an instant click");
    }

    [KeyboardWindowFact]
    public void HoveringAButtonChangesItsColour()
    {
        using var program = DesktopProgram.StartWindow(dir);
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using var x = new XDisplay(program.DisplayName!);
        var page = PageOnScreen.Find(x, program);

        // The fill of "覚えたこと" left of its label.
        (int R, int G, int B) Fill() => page.Mean(32, 696, 46, 712);
        page.MoveTo(240, 885); // bare page
        var normal = Fill();
        page.MoveTo(92, 705);
        page.WaitFor(() => Differs(Fill(), normal), "the hovered button to change colour (it was " + normal + ")");
        var hovered = Fill();
        page.MoveTo(240, 885);
        page.WaitFor(() => !Differs(Fill(), normal), "the button to return to " + normal + " (hovered " + hovered + ")");
    }

    [KeyboardWindowFact]
    public void EnterInTheRenameDialogSavesTheTypedNameAndOneEscapeClosesIt()
    {
        using var program = DesktopProgram.StartWindow(dir);
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using var x = new XDisplay(program.DisplayName!);
        var page = PageOnScreen.Find(x, program);
        var save = Path.Combine(dir, "companion-v1", "companion.json");

        page.ClickAt(376, 405); // 名前をつける: the dialog opens with its field focused
        page.WaitFor(DialogOpen, "the rename dialog");
        // The window library takes a second press of a key with the same time stamp for a repeat, and typed
        // characters and editing keys reach the game in separate lists: so Backspace goes one press at a time
        // until the empty field shows its prompt, and the name is typed after that.
        page.WaitFor(() =>
        {
            if (FieldEmpty()) return true;
            x.Tap("BackSpace");
            return false;
        }, "the name field to be emptied");
        foreach (var key in new[] { "m", "i", "o" }) x.Tap(key);
        page.WaitFor(() => !FieldEmpty(), "the typed name in the field");
        x.Tap("Return");
        page.WaitFor(() => SavedName(save) == "mio", "the typed name in the save file");
        page.WaitFor(() => !DialogOpen(), "the dialog to close after Enter");

        page.ClickAt(376, 405);
        page.WaitFor(DialogOpen, "the rename dialog again");
        x.Tap("z");
        x.Tap("Escape");
        page.WaitFor(() => !DialogOpen(), "one Escape to close the dialog while its field has focus");
        Assert.Equal("mio", SavedName(save));

        // The dialog's title shows over the dimmed page.
        bool DialogOpen() => page.TitleEnd() == 0f && page.ShowsCream(48, 274, 300, 312);
        bool FieldEmpty() => page.Shows(64, 370, 420, 420, (0x98, 0xAD, 0xC0)); // the Muted prompt "相棒の名前"
    }

    [WindowManagerFact]
    public void TheWindowCannotBeMadeSmallerThanTheMinimum()
    {
        using var program = DesktopProgram.StartWindow(dir);
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using var manager = WindowTools.Start(program.DisplayName!, "openbox");
        try
        {
            using var x = new XDisplay(program.DisplayName!);
            var page = PageOnScreen.Find(x, program);
            var window = WindowTools.Run(program.DisplayName!, "xdotool", "search", "--name", "^Solvarin( |$)").Split('\n')[0].Trim();
            Assert.NotEqual("", window);

            // A request made before the manager has adopted the window is not checked against the minimum, so
            // ask again until the manager answers it.
            var minimum = (WindowMinimum.Width, WindowMinimum.Height);
            var nextAsk = DateTime.UtcNow;
            page.WaitFor(() =>
            {
                if (DateTime.UtcNow >= nextAsk)
                {
                    WindowTools.Run(program.DisplayName!, "xdotool", "windowsize", window, "160", "120");
                    nextAsk = DateTime.UtcNow.AddSeconds(1);
                }
                return WindowTools.Size(program.DisplayName!, window) == minimum;
            }, "the window to stay at the minimum " + minimum);
        }
        finally
        {
            if (!manager.HasExited) manager.Kill();
            manager.WaitForExit(5000);
        }
    }

    private static bool Near(float value, float expected, float tolerance = 14f) => Math.Abs(value - expected) <= tolerance;

    private static bool Differs((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) >= 8;

    private static string? SavedName(string save)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(save));
            return doc.RootElement.GetProperty("Brain").GetProperty("Name").GetString();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null; // not written yet, or caught mid-replace
        }
    }
}
