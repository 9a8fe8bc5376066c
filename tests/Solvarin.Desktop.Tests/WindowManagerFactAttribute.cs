namespace Solvarin.Desktop.Tests;

/// <summary>
/// A test that needs a window manager on the virtual display (to minimise the window); skipped, with the reason,
/// where Xvfb, openbox or xdotool is missing.
/// </summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (!VirtualDisplay.CanStart) Skip = "no virtual display: Xvfb is not installed (install xvfb)";
        else if (VirtualDisplay.FindOnPath("openbox") is null) Skip = "no window manager: openbox is not installed";
        else if (VirtualDisplay.FindOnPath("xdotool") is null) Skip = "xdotool is not installed";
    }
}
