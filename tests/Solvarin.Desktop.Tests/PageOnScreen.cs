namespace Solvarin.Desktop.Tests;

/// <summary>
/// The game's 480×900 page as it lies on the X screen: clicks at page points and reads of what is drawn there,
/// with bounded waits for the screen to show something.
/// </summary>
internal sealed class PageOnScreen
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly XDisplay x;
    private readonly DesktopProgram program;
    private readonly float scale, left, top;

    private PageOnScreen(XDisplay x, DesktopProgram program, (int X, int Y, int Width, int Height) window)
    {
        this.x = x;
        this.program = program;
        Window = window;
        scale = MathF.Min(window.Width / 480f, window.Height / 900f);
        left = window.X + (window.Width - 480f * scale) / 2f;
        top = window.Y + (window.Height - 900f * scale) / 2f;
    }

    public (int X, int Y, int Width, int Height) Window { get; }

    /// <summary>Finds the program's window and waits until its first page is drawn.</summary>
    public static PageOnScreen Find(XDisplay x, DesktopProgram program)
    {
        var page = Locate(x, program);
        page.WaitFor(() => page.TitleEnd() > 0, "the first page to be drawn");
        return page;
    }

    /// <summary>Finds the program's window without waiting for a page title, for a start that opens a dialog
    /// over its first page at once.</summary>
    public static PageOnScreen Locate(XDisplay x, DesktopProgram program)
    {
        (int X, int Y, int Width, int Height)? window = null;
        Until(program, () => (window = x.FindWindow("Solvarin")) is not null, "the window to appear");
        return new PageOnScreen(x, program, window!.Value);
    }

    public (int X, int Y) At(float u, float v) => ((int)MathF.Round(left + u * scale), (int)MathF.Round(top + v * scale));

    public void MoveTo(float u, float v)
    {
        var (px, py) = At(u, v);
        x.MoveTo(px, py);
    }

    /// <summary>An instant click of the left button at a page point.</summary>
    public void ClickAt(float u, float v)
    {
        MoveTo(u, v);
        x.Click(1);
    }

    /// <summary>Where the page title (bold Cream, size 36, at 28, 62) ends, in page units; 0 when none shows
    /// (a dialog's backdrop dims it). Titles are told apart by their length.</summary>
    public float TitleEnd()
    {
        var (x0, y0) = At(28, 66);
        var (x1, y1) = At(452, 110);
        var w = x1 - x0;
        var h = y1 - y0;
        var pixels = x.Capture(x0, y0, w, h);
        for (var col = w - 1; col >= 0; col--)
        {
            var cream = 0;
            for (var row = 0; row < h; row++)
                if (IsCream(pixels[row * w + col])) cream++;
            if (cream >= 2) return 28 + (col + 1) / scale;
        }
        return 0f;
    }

    /// <summary>Whether Cream text shows in a page rectangle.</summary>
    public bool ShowsCream(float u0, float v0, float u1, float v1) => Count(u0, v0, u1, v1, IsCream) >= 4;

    /// <summary>Whether text in the given colour shows in a page rectangle.</summary>
    public bool Shows(float u0, float v0, float u1, float v1, (int R, int G, int B) colour) =>
        CountColour(u0, v0, u1, v1, colour) >= 20;

    /// <summary>How many pixels of a page rectangle are near the given colour.</summary>
    public int CountColour(float u0, float v0, float u1, float v1, (int R, int G, int B) colour) =>
        Count(u0, v0, u1, v1, p => Math.Abs(((p >> 16) & 0xFF) - colour.R) < 12 && Math.Abs(((p >> 8) & 0xFF) - colour.G) < 12
            && Math.Abs((p & 0xFF) - colour.B) < 12);

    private int Count(float u0, float v0, float u1, float v1, Func<int, bool> test)
    {
        var (x0, y0) = At(u0, v0);
        var (x1, y1) = At(u1, v1);
        return x.Capture(x0, y0, x1 - x0, y1 - y0).Count(test);
    }

    /// <summary>The mean colour of a page rectangle.</summary>
    public (int R, int G, int B) Mean(float u0, float v0, float u1, float v1)
    {
        var (x0, y0) = At(u0, v0);
        var (x1, y1) = At(u1, v1);
        var pixels = x.Capture(x0, y0, x1 - x0, y1 - y0);
        long r = 0, g = 0, b = 0;
        foreach (var p in pixels)
        {
            r += (p >> 16) & 0xFF;
            g += (p >> 8) & 0xFF;
            b += p & 0xFF;
        }
        var n = Math.Max(1, pixels.Length);
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    public void WaitFor(Func<bool> condition, string what) => Until(program, condition, what);

    private static void Until(DesktopProgram program, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (program.HasExited) throw new Xunit.Sdk.XunitException("the program ended while waiting for " + what + "\n" + program.OutputSoFar);
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("gave up waiting for " + what + "\n" + program.OutputSoFar);
            Thread.Sleep(50);
        }
    }

    private static bool IsCream(int p) => ((p >> 16) & 0xFF) > 0xE8 && ((p >> 8) & 0xFF) > 0xE4 && (p & 0xFF) > 0xD6;
}
