using System.Runtime.InteropServices;

namespace Solvarin.Desktop.Tests;

/// <summary>Types and presses mouse buttons on an X display through the XTest extension, as a player would.</summary>
internal static class FakeKeyboard
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    public static bool Available =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad(X11, out _) && NativeLibrary.TryLoad(XTest, out _);

    /// <summary>Presses and releases a key at once, well inside one frame, with the pointer at the screen's centre.</summary>
    public static void Tap(string display, string keysym) => AtCentre(display, d =>
    {
        var code = XKeysymToKeycode(d, XStringToKeysym(keysym));
        if (code == 0) throw new InvalidOperationException("no key code for " + keysym);
        XTestFakeKeyEvent(d, code, true, 0);
        XTestFakeKeyEvent(d, code, false, 0);
    });

    /// <summary>Clicks an X pointer button (8 is a mouse's back button) at the screen's centre, held as long
    /// as given (a tenth of a second as a finger would; none for a tap that ends inside one frame).</summary>
    public static void ClickButton(string display, uint button, ulong holdMilliseconds = 100) => AtCentre(display, d =>
    {
        XTestFakeButtonEvent(d, button, true, 0);
        XTestFakeButtonEvent(d, button, false, holdMilliseconds);
    });

    private static void AtCentre(string display, Action<IntPtr> events)
    {
        XDisplay.Prepare();
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            // With no window manager the keyboard follows the pointer; the window opens centred.
            var screen = XDefaultScreen(d);
            XTestFakeMotionEvent(d, screen, XDisplayWidth(d, screen) / 2, XDisplayHeight(d, screen) / 2, 0);
            events(d);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] private static extern UIntPtr XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(XTest)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
