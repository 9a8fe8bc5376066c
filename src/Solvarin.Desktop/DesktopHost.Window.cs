using System.Globalization;
using Raylib_cs;

namespace Solvarin.Desktop;

// The window's place between runs, and its frame rate while nobody looks at it.
internal sealed partial class DesktopHost
{
    /// <summary>Frames a second while the window is not focused, outside battles.</summary>
    public const int UnfocusedFrameRate = 10;

    // How often the loop notes the window's normal (not maximised) place: a round trip to the window system.
    private const double PlacementNoteSeconds = 0.5;

    private int requestedFrameRate = 60;
    private bool lowRate;
    private int rateFrames;
    private double rateSince;
    private WindowPlacement? normalPlacement;
    private bool wasMaximized;
    private double placementNoted = double.NegativeInfinity;

    // The data folder, as the save store resolves it; the placement file sits next to the save's own folder.
    private string DataDirectory => dataDirectory ??= Path.GetDirectoryName(new Solvarin.SaveStore().DirectoryPath)!;
    private string? dataDirectory;

    // A screenshot run is tooling: it neither reads nor writes the placement, so its pictures never depend on it.
    private string? PlacementPath => SteppedClock ? null : Path.Combine(DataDirectory, WindowPlacement.FileName);

    public void SetTargetFrameRate(int fps)
    {
        requestedFrameRate = fps;
        if (!lowRate) Raylib.SetTargetFPS(fps);
    }

    /// <summary>Puts the window back where it was last time, when a monitor still shows that place.</summary>
    private void RestorePlacement(int minimumWidth, int minimumHeight)
    {
        if (PlacementPath is not { } path || WindowPlacement.Load(path, Log) is not { } saved) return;
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (saved.Onto(monitors, minimumWidth, minimumHeight) is not { } placement)
        {
            Log("Window: the last place is on no monitor now; opening in the middle");
            return;
        }
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        normalPlacement = placement with { Maximized = false };
        if (placement.Maximized) Raylib.MaximizeWindow();
        Log("Window: back at " + Describe(placement));
    }

    /// <summary>Notes the normal place now and then, so a maximised or minimised window still knows it.</summary>
    private void NotePlacement(double now, bool force = false)
    {
        if (PlacementPath is null || (!force && now - placementNoted < PlacementNoteSeconds)) return;
        placementNoted = now;
        if (Raylib.IsWindowMinimized()) return;
        wasMaximized = Raylib.IsWindowMaximized();
        if (wasMaximized) return;
        var at = Raylib.GetWindowPosition();
        normalPlacement = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Writes where the window is for the next run.</summary>
    private void SavePlacement()
    {
        if (PlacementPath is not { } path) return;
        NotePlacement(double.PositiveInfinity, force: true);
        if (normalPlacement is { } placement) (placement with { Maximized = wasMaximized }).Save(path, Log);
    }

    /// <summary>
    /// Outside battles an unfocused window draws at a low rate; focus brings the full rate back. Battles keep it,
    /// since the online assist decides on the snapshots a frame takes in. A minimised window draws nothing at all.
    /// </summary>
    private void PaceFrames(bool fullRateScreen, double now)
    {
        rateFrames++;
        var low = !SteppedClock && !fullRateScreen && !Raylib.IsWindowFocused();
        if (low == lowRate) return;
        var seconds = now - rateSince;
        var rate = seconds > 0 ? rateFrames / seconds : 0;
        Log("Window: " + (low ? "unfocused" : "focused") + " after " + rateFrames.ToString(CultureInfo.InvariantCulture) + " frames in "
            + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s (" + rate.ToString("0", CultureInfo.InvariantCulture)
            + " a second); drawing " + (low ? UnfocusedFrameRate : requestedFrameRate).ToString(CultureInfo.InvariantCulture) + " a second");
        lowRate = low;
        rateFrames = 0;
        rateSince = now;
        Raylib.SetTargetFPS(low ? UnfocusedFrameRate : requestedFrameRate);
    }

    private static string Describe(WindowPlacement p) =>
        p.Width.ToString(CultureInfo.InvariantCulture) + "x" + p.Height.ToString(CultureInfo.InvariantCulture) + " at "
        + p.X.ToString(CultureInfo.InvariantCulture) + "," + p.Y.ToString(CultureInfo.InvariantCulture) + (p.Maximized ? ", maximised" : "");
}
