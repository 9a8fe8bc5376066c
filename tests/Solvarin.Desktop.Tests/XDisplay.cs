using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Solvarin.Desktop.Tests;

/// <summary>
/// A connection to an X display that acts as a player would (pointer moves, clicks of any length, key taps
/// through XTest) and reads back what is on the screen.
/// </summary>
/// <remarks>
/// Xlib's own error handler ends the process on any protocol error, and a window the program closes between
/// listing it and reading its name raises one: that took the whole test host down. So the test process handles
/// X errors itself (a failed call then just reports failure), and Xlib is told first that threads share it,
/// since test classes run side by side.
/// </remarks>
internal sealed class XDisplay : IDisposable
{
    // Kept here for the life of the process: Xlib holds only the function pointer.
    private static readonly XErrorHandler IgnoreErrors = (_, _) => 0;

    static XDisplay()
    {
        XInitThreads();
        XSetErrorHandler(IgnoreErrors);
    }

    /// <summary>Makes Xlib safe for the test process before any connection opens; the constructor runs it once.</summary>
    public static void Prepare() => RuntimeHelpers.RunClassConstructor(typeof(XDisplay).TypeHandle);

    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    /// <summary>
    /// Xlib's format constant for images that hold each pixel's value whole rather than split into
    /// bit planes.
    /// </summary>
    private const int ZPixmap = 2;

    private readonly IntPtr display;
    private readonly int screen;
    private readonly IntPtr root;

    public XDisplay(string name)
    {
        display = XOpenDisplay(name);
        // Xlib signals a failed connection with a null pointer, and using that pointer in a later
        // call would crash the process.
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + name);
        screen = XDefaultScreen(display);
        root = XRootWindow(display, screen);
    }

    /// <summary>The client area of the top-level window named <paramref name="title"/> in screen pixels, or null.</summary>
    public (int X, int Y, int Width, int Height)? FindWindow(string title)
    {
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var text = WindowName(window);
                if (text != title && text?.StartsWith(title + " ", StringComparison.Ordinal) != true) continue; // the title carries the version
                var attributes = new int[64]; // XWindowAttributes starts with x, y, width, height
                // A window that went meanwhile fails here; the caller looks again.
                if (XGetWindowAttributes(display, window, attributes) == 0) return null;
                if (XTranslateCoordinates(display, window, root, 0, 0, out var x, out var y, out _) == 0) return null;
                return (x, y, attributes[2], attributes[3]);
            }
            return null;
        }
        finally
        {
            XFree(children);
        }
    }

    /// <summary>The title of <paramref name="window"/>; null when it has none or is gone.</summary>
    public string? WindowName(IntPtr window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) return null;
        var text = Marshal.PtrToStringUTF8(name);
        XFree(name);
        return text;
    }

    public void MoveTo(int x, int y)
    {
        // Xlib buffers requests, so without the flush the move could sit in this process until
        // some later call.
        XTestFakeMotionEvent(display, screen, x, y, 0);
        XFlush(display);
    }

    /// <summary>Presses and releases a pointer button; with no hold both go out at once, well inside one frame.</summary>
    public void Click(uint button, ulong holdMilliseconds = 0)
    {
        XTestFakeButtonEvent(display, button, true, 0);
        // The server, not this process, waits out the delay before the release. With 200 the
        // button stays down for 200 ms although Click returns at once.
        XTestFakeButtonEvent(display, button, false, holdMilliseconds);
        XFlush(display);
    }

    /// <summary>Presses and releases a key at once.</summary>
    public void Tap(string keysym)
    {
        // Goes from a name such as "Return" to a keysym and then to the keycode of the current
        // layout. An unknown name or an unmapped key ends as 0. No modifier is pressed, so "A"
        // taps the same key as "a".
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        if (code == 0) throw new InvalidOperationException("no key code for " + keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    /// <summary>The screen's pixels in a rectangle, row by row, as 0xRRGGBB.</summary>
    public int[] Capture(int x, int y, int width, int height)
    {
        var image = XGetImage(display, root, x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
        try
        {
            var pixels = new int[width * height];
            for (var row = 0; row < height; row++)
            {
                for (var col = 0; col < width; col++)
                    pixels[row * width + col] = (int)(XGetPixel(image, col, row) & 0xFFFFFF);
            }

            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>
    /// The handle is not cleared, so no other method may be called afterwards.
    /// </summary>
    public void Dispose() => XCloseDisplay(display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr error);

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(XErrorHandler handler);
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, [Out] int[] attributes);
    [DllImport(X11)] private static extern int XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [DllImport(X11)] private static extern UIntPtr XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    /// <summary>
    /// C's unsigned long is declared as ulong here and in the XTest imports, which fits 64-bit
    /// Linux.
    /// </summary>
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(XTest)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
