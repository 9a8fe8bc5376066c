using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvarin.Desktop;

// Windows: the window library gives its window the system's generic icon; the program's own icon resource (the
// mascot, built in from build/icon/solvarin.ico) is set on the window instead, large and small.
internal static partial class WindowIdentity
{
    private const int ProgramIconId = 32512; // the id the compiler gives the program's icon
    private const uint IconImage = 1;
    private const uint SetIconMessage = 0x0080; // WM_SETICON
    private const int SmallIcon = 0, BigIcon = 1;
    private const int IconWidth = 11, IconHeight = 12, SmallIconWidth = 49, SmallIconHeight = 50;

    private static bool SetProgramIcon(Action<string> log)
    {
        IntPtr window;
        unsafe
        {
            window = (IntPtr)Raylib.GetWindowHandle();
        }
        var program = GetModuleHandle(IntPtr.Zero);
        var big = LoadImage(program, ProgramIconId, IconImage, GetSystemMetrics(IconWidth), GetSystemMetrics(IconHeight), 0);
        var small = LoadImage(program, ProgramIconId, IconImage, GetSystemMetrics(SmallIconWidth), GetSystemMetrics(SmallIconHeight), 0);
        if (window == IntPtr.Zero || big == IntPtr.Zero || small == IntPtr.Zero)
        {
            log("Window: the program's icon cannot be loaded (error " + Marshal.GetLastPInvokeError() + "); using " + IconFileName);
            return false;
        }
        // The icons live as long as the window, which lives as long as the program.
        SendMessage(window, SetIconMessage, BigIcon, big);
        SendMessage(window, SetIconMessage, SmallIcon, small);
        return true;
    }

    [DllImport("kernel32.dll", EntryPoint = "GetModuleHandleW")]
    private static extern IntPtr GetModuleHandle(IntPtr name);

    [DllImport("user32.dll", EntryPoint = "LoadImageW", SetLastError = true)]
    private static extern IntPtr LoadImage(IntPtr module, nint name, uint type, int width, int height, uint flags);

    [DllImport("user32.dll")]
    private static extern int GetSystemMetrics(int index);

    [DllImport("user32.dll", EntryPoint = "SendMessageW")]
    private static extern IntPtr SendMessage(IntPtr window, uint message, nint wParam, IntPtr lParam);
}
