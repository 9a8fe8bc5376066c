using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvarin.Desktop;

// Windows: raylib's library hides the window library's functions and carries no symbol table, so the window's
// procedure is subclassed instead. Every message goes on to the window library's procedure first (which tells
// raylib), then presses and releases are queued; the messages arrive on this thread while raylib polls events.
internal sealed partial class MouseButtonQueue
{
    private const int WindowProcedureIndex = -4; // GWLP_WNDPROC
    private const uint LeftDown = 0x0201, LeftUp = 0x0202, RightDown = 0x0204, RightUp = 0x0205;
    private const uint MiddleDown = 0x0207, MiddleUp = 0x0208, ExtraDown = 0x020B, ExtraUp = 0x020C;
    private const int FirstExtraButton = 1; // XBUTTON1, the thumb "back" button

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr WindowProcedure(IntPtr window, uint message, IntPtr wParam, IntPtr lParam);

    private WindowProcedure? procedure; // held here so the collector keeps what Windows calls

    private bool HookWindowProcedure(IntPtr window, out string reason)
    {
        // Raylib's handle on Windows is the system window; it must be one this thread made and runs.
        if (!IsWindow(window) || GetWindowThreadProcessId(window, out _) != GetCurrentThreadId())
        {
            reason = "raylib's window handle is not a window of this thread";
            return false;
        }
        var previous = IntPtr.Zero;
        procedure = (hwnd, message, wParam, lParam) =>
        {
            var result = CallWindowProc(previous, hwnd, message, wParam, lParam);
            if (ButtonOf(message, wParam) is { } button) Record(button.Button, button.Down);
            return result;
        };
        var ours = Marshal.GetFunctionPointerForDelegate(procedure);
        previous = SetWindowLongPtr(window, WindowProcedureIndex, ours);
        if (previous == IntPtr.Zero)
        {
            reason = "the window's procedure cannot be replaced (error " + Marshal.GetLastPInvokeError() + ")";
            return false;
        }
        detach = () =>
        {
            // Only put the old procedure back while ours is still the window's.
            if (GetWindowLongPtr(window, WindowProcedureIndex) == ours) SetWindowLongPtr(window, WindowProcedureIndex, previous);
        };
        reason = "";
        return true;
    }

    private static (MouseButton Button, bool Down)? ButtonOf(uint message, IntPtr wParam) => message switch
    {
        LeftDown => (MouseButton.Left, true),
        LeftUp => (MouseButton.Left, false),
        RightDown => (MouseButton.Right, true),
        RightUp => (MouseButton.Right, false),
        MiddleDown => (MouseButton.Middle, true),
        MiddleUp => (MouseButton.Middle, false),
        ExtraDown or ExtraUp => (((int)((long)wParam >> 16) & 0xFFFF) == FirstExtraButton ? MouseButton.Side : MouseButton.Extra, message == ExtraDown),
        _ => null,
    };

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static extern IntPtr SetWindowLongPtr(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll", EntryPoint = "GetWindowLongPtrW")]
    private static extern IntPtr GetWindowLongPtr(IntPtr window, int index);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static extern IntPtr CallWindowProc(IntPtr previous, IntPtr window, uint message, IntPtr wParam, IntPtr lParam);

    [DllImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool IsWindow(IntPtr window);

    [DllImport("user32.dll")]
    private static extern uint GetWindowThreadProcessId(IntPtr window, out uint process);

    [DllImport("kernel32.dll")]
    private static extern uint GetCurrentThreadId();
}
