using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solvarin.Desktop;

/// <summary>
/// Every press and release of the mouse's buttons in the order they happened, with the pointer's position at
/// that moment. Raylib keeps only each button's state at the end of a frame, so a click that starts and ends
/// between two frames (a touchpad tap, a remote desktop's click) would be lost; this hooks the button callback
/// of the window library inside raylib and hands each event on to raylib's own callback as well.
/// </summary>
internal sealed class MouseButtonQueue : IDisposable
{
    // Far more than a player can click in a frame; past this, presses are dropped rather than piled up.
    private const int MaxWaitingPresses = 32;
    private const int PressAction = 1;
    private const int ReleaseAction = 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentContext();

    private readonly Queue<Event> events = new();
    private readonly SetButtonCallback setCallback;
    private readonly ButtonCallback callback; // held here so the collector keeps what the window library calls
    private readonly ButtonCallback previous;
    private readonly IntPtr previousPointer;
    private readonly IntPtr window;
    private int waitingPresses;
    private bool disposed;

    /// <summary>One press or release: the button, whether it went down, and where the pointer was.</summary>
    public readonly record struct Event(MouseButton Button, bool Down, Vector2 Position);

    private MouseButtonQueue(IntPtr window, IntPtr setter)
    {
        this.window = window;
        setCallback = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(setter);
        callback = OnButton;
        previousPointer = setCallback(window, Marshal.GetFunctionPointerForDelegate(callback));
        previous = previousPointer == IntPtr.Zero ? (_, _, _, _) => { } : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previousPointer);
    }

    /// <summary>Hooks the open window's button callback; null with the reason where that cannot be done
    /// (raylib then reads the buttons once per frame, as before).</summary>
    public static MouseButtonQueue? TryInstall(out string reason)
    {
        IntPtr window;
        unsafe
        {
            window = (IntPtr)Raylib.GetWindowHandle();
        }
        if (window == IntPtr.Zero)
        {
            reason = "no window handle";
            return null;
        }
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
        {
            reason = "raylib's library cannot be found";
            return null;
        }
        if (ElfSymbols.Find(library, "GetWindowHandle", "glfwSetMouseButtonCallback", out reason) is not { } setter) return null;
        if (ElfSymbols.Find(library, "GetWindowHandle", "glfwGetCurrentContext", out reason) is not { } current) return null;
        // The setter writes into the window structure it is handed, so the handle must be the window library's own
        // window (a raylib that hands out the system's window id instead would have it write to a stray address):
        // raylib keeps its window's context current on this thread, which only that window can be.
        if (Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(current)() != window)
        {
            reason = "raylib's window handle is not the window library's window";
            return null;
        }
        var queue = new MouseButtonQueue(window, setter);
        if (queue.previousPointer == IntPtr.Zero)
        {
            // Raylib always installs its own callback; without one this is not the window it made.
            queue.Dispose();
            reason = "raylib's button callback is not there";
            return null;
        }
        return queue;
    }

    /// <summary>The oldest event not yet taken.</summary>
    public bool TryPeek(out Event e) => events.TryPeek(out e);

    /// <summary>Takes the oldest event.</summary>
    public void Take()
    {
        if (events.Dequeue().Down) waitingPresses--;
    }

    private void OnButton(IntPtr from, int button, int action, int mods)
    {
        previous(from, button, action, mods);
        if (action is not (PressAction or ReleaseAction)) return;
        var down = action == PressAction;
        if (down)
        {
            if (waitingPresses >= MaxWaitingPresses) return; // its release then finds the button already up
            waitingPresses++;
        }
        events.Enqueue(new Event((MouseButton)button, down, Raylib.GetMousePosition()));
    }

    /// <summary>Gives the callback back to raylib; call before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        setCallback(window, previousPointer);
    }
}
