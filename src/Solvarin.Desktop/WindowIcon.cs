using Raylib_cs;

namespace Solvarin.Desktop;

/// <summary>Gives the window the mascot icon shipped next to the program (macOS takes it from the bundle instead).</summary>
internal static class WindowIcon
{
    public const string FileName = "solvarin.png";

    public static void Apply(Action<string> log)
    {
        if (OperatingSystem.IsMacOS()) return;
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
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
