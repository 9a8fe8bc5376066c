using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvarin.Desktop;

// Linux and macOS: the window library's button callback, found through the symbol table raylib's file carries.
internal sealed partial class MouseButtonQueue
{
    private const int PressAction = 1;
    private const int ReleaseAction = 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentContext();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCocoaWindow(IntPtr window);

    private ButtonCallback? buttonCallback; // held here so the collector keeps what the window library calls

    private bool HookButtonCallback(IntPtr handle, out string reason)
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
        {
            reason = "raylib's library cannot be found";
            return false;
        }
        if (NativeSymbols.Find(library, "GetWindowHandle", "glfwSetMouseButtonCallback", out reason) is not { } setter) return false;
        if (NativeSymbols.Find(library, "GetWindowHandle", "glfwGetCurrentContext", out reason) is not { } current) return false;
        // The setter writes into the window structure it is handed, so that must be the window library's own
        // window. Raylib keeps its window's context current on this thread, which only that window can be; on
        // Linux raylib's handle is that window itself, on macOS it is the system window the library made for it.
        var window = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(current)();
        if (OperatingSystem.IsMacOS())
        {
            if (NativeSymbols.Find(library, "GetWindowHandle", "glfwGetCocoaWindow", out reason) is not { } cocoa) return false;
            if (window == IntPtr.Zero || Marshal.GetDelegateForFunctionPointer<GetCocoaWindow>(cocoa)(window) != handle)
            {
                reason = "raylib's window is not the window library's current window";
                return false;
            }
        }
        else if (window != handle)
        {
            reason = "raylib's window handle is not the window library's window";
            return false;
        }

        var set = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(setter);
        ButtonCallback previous = (_, _, _, _) => { };
        buttonCallback = (from, button, action, mods) =>
        {
            previous(from, button, action, mods);
            if (action is PressAction or ReleaseAction) Record((MouseButton)button, action == PressAction);
        };
        var previousPointer = set(window, Marshal.GetFunctionPointerForDelegate(buttonCallback));
        detach = () => set(window, previousPointer);
        if (previousPointer == IntPtr.Zero)
        {
            // Raylib always installs its own callback; without one this is not the window it made.
            Dispose();
            reason = "raylib's button callback is not there";
            return false;
        }
        previous = Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previousPointer);
        return true;
    }
}
