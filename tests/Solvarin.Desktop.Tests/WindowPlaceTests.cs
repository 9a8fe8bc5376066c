using System.Globalization;
using System.Text.RegularExpressions;

namespace Solvarin.Desktop.Tests;

/// <summary>The real window under Xvfb and a window manager: its place between runs, and its pace while unfocused.</summary>
public sealed partial class WindowPlaceTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlaceTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowManagerFact]
    public void TheWindowsSizeAndPlaceSurviveARestart()
    {
        (int X, int Y, int Width, int Height) moved;
        using (var first = new Session(dir, withManager: true))
        {
            first.Tool("windowsize", first.Window, "420", "800");
            first.Tool("windowmove", first.Window, "100", "60");
            // The manager moves its frame there; the client area lies inside the frame.
            first.WaitFor(() => first.Geometry() is { Width: 420, Height: 800, X: >= 100 and < 140, Y: >= 60 and < 120 }, "the window to be moved");
            moved = first.Geometry();
            first.Quit();
        }
        var saved = File.ReadAllText(Path.Combine(dir, "window.json"));
        Assert.Contains("\"width\":420,\"height\":800", saved);

        using var second = new Session(dir, withManager: true);
        second.WaitFor(() => second.Geometry() == moved, "the window to come back where it was");
        Assert.Contains("Window: back at 420x800", second.Program.OutputSoFar);
        second.Quit();
        // Still there after a second round trip: the window manager's frame does not creep into the place.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(dir, "window.json")));
    }

    [WindowManagerFact]
    public void AnUnfocusedWindowDrawsSlowlyAndFocusBringsTheFullRateBack()
    {
        // No window manager here: it would hand the focus straight back, where the test means to take it away.
        using var session = new Session(dir, withManager: false);
        var root = session.RootWindow();

        var unfocusedLines = Rates(session, "unfocused").Count;
        session.Tool("windowfocus", root);
        session.WaitFor(() => Rates(session, "unfocused").Count > unfocusedLines, "the window to notice it lost focus");
        // A rate needs time to pass: the window is left unfocused for this long, then focused again.
        Thread.Sleep(1500);
        var focusedLines = Rates(session, "focused").Count;
        session.Tool("windowfocus", session.Window);
        session.WaitFor(() => Rates(session, "focused").Count > focusedLines, "the window to notice it has focus again");
        var unfocused = Rates(session, "focused")[^1];
        Assert.True(unfocused <= 15, "an unfocused window drew " + unfocused + " frames a second\n" + session.Program.OutputSoFar);

        Thread.Sleep(1500);
        unfocusedLines = Rates(session, "unfocused").Count;
        session.Tool("windowfocus", root);
        session.WaitFor(() => Rates(session, "unfocused").Count > unfocusedLines, "the window to notice it lost focus again");
        var focused = Rates(session, "unfocused")[^1];
        Assert.True(focused > 15, "a focused window drew only " + focused + " frames a second\n" + session.Program.OutputSoFar);
        session.Quit();
    }

    // The rates the window logged when it became "focused" or "unfocused": each is the rate of the span before.
    private static List<int> Rates(Session session, string became) =>
        [.. RateLine().Matches(session.Program.OutputSoFar).Where(m => m.Groups[1].Value == became)
            .Select(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))];

    [GeneratedRegex(@"Window: (unfocused|focused) after \d+ frames in [0-9.]+ s \((\d+) a second\)")]
    private static partial Regex RateLine();

    /// <summary>The program on the home page, under openbox when asked, its window found.</summary>
    private sealed class Session : IDisposable
    {
        private readonly System.Diagnostics.Process? manager;

        public Session(string dir, bool withManager)
        {
            Program = DesktopProgram.StartWindow(dir, "--open", "home");
            Assert.True(Program.WaitForWindow(Timeout), Program.OutputSoFar);
            Display = Program.DisplayName!;
            WaitFor(() => (Window = Tool("search", "--name", "^Solvarin( |$)").Split('\n')[0].Trim()).Length > 0, "the window");
            if (!withManager) return;
            manager = WindowTools.Start(Display, "openbox");
            // Openbox adopts the window a moment after it starts; until then a request to the window may be lost.
            WaitFor(() => Tool("getactivewindow").Trim() == Window || Activate(), "the window manager to adopt the window");
        }

        public DesktopProgram Program { get; }

        public string Display { get; }

        public string Window { get; private set; } = "";

        public string Tool(params string[] args) => WindowTools.Run(Display, "xdotool", args);

        private bool Activate()
        {
            Tool("windowactivate", Window);
            return false;
        }

        public string RootWindow()
        {
            foreach (var line in WindowTools.Run(Display, "xwininfo", "-root").Split('\n'))
            {
                var at = line.IndexOf("Window id:", StringComparison.Ordinal);
                if (at >= 0) return line[(at + 10)..].Trim().Split(' ')[0];
            }
            throw new InvalidOperationException("no root window on " + Display);
        }

        /// <summary>The client area's place and size as the X server has it.</summary>
        public (int X, int Y, int Width, int Height) Geometry()
        {
            var (w, h) = WindowTools.Size(Display, Window);
            foreach (var line in Tool("getwindowgeometry", Window).Split('\n'))
            {
                var at = line.IndexOf("Position:", StringComparison.Ordinal);
                if (at < 0) continue;
                var xy = line[(at + 9)..].Trim().Split(' ')[0].Split(',');
                if (xy.Length == 2 && int.TryParse(xy[0], CultureInfo.InvariantCulture, out var x)
                    && int.TryParse(xy[1], CultureInfo.InvariantCulture, out var y))
                {
                    return (x, y, w, h);
                }
            }
            return (0, 0, w, h);
        }

        public void WaitFor(Func<bool> condition, string what)
        {
            var until = DateTime.UtcNow + Timeout;
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what + "\n" + Program.OutputSoFar);
                Assert.False(Program.HasExited, "the program ended while waiting for " + what + "\n" + Program.OutputSoFar);
                Thread.Sleep(100);
            }
        }

        public void Quit()
        {
            Program.Terminate();
            var (exit, output) = Program.Wait(Timeout);
            Assert.True(exit == 0, output);
        }

        public void Dispose()
        {
            if (manager is not null)
            {
                if (!manager.HasExited) manager.Kill();
                manager.WaitForExit(5000);
                manager.Dispose();
            }
            Program.Dispose();
        }
    }
}
