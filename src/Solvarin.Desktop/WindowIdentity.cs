using Raylib_cs;

namespace Solvarin.Desktop;

/// <summary>
/// Names the window with the version and gives it the mascot icon: on Windows the program's own icon (every size
/// the icon file holds), elsewhere the picture shipped next to the program (macOS takes the icon from the bundle
/// instead). The window is created as plain "Solvarin", which X11 keeps as its class, so the desktop entry matches
/// it across versions.
/// </summary>
internal static partial class WindowIdentity
{
    public const string IconFileName = "solvarin.png";

    public static void Apply(Action<string> log)
    {
        Raylib.SetWindowTitle(AppVersion.WindowTitle);
        if (OperatingSystem.IsMacOS()) return;
        if (OperatingSystem.IsWindows() && SetProgramIcon(log)) return;
        var path = Path.Combine(AppContext.BaseDirectory, IconFileName);
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0)
        {
            log("Window: cannot read the icon " + path);
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
