using System.Numerics;
using Raylib_cs;

namespace Solvarin.Desktop;

/// <summary>
/// Every press and release of the mouse's buttons in the order they happened, with the pointer's position at
/// that moment. Raylib keeps only each button's state at the end of a frame, so a click that starts and ends
/// between two frames (a touchpad tap, a remote desktop's click) would be lost. On Linux and macOS this hooks the
/// button callback of the window library inside raylib; on Windows, where that library's functions cannot be
/// found, it subclasses the window's procedure. Either way each event still reaches raylib as before.
/// </summary>
internal sealed partial class MouseButtonQueue : IDisposable
{
    // Far more than a player can click in a frame; past this, presses are dropped rather than piled up.
    private const int MaxWaitingPresses = 32;

    private readonly Queue<Event> events = new();
    private Action? detach;
    private int waitingPresses;

    /// <summary>One press or release: the button, whether it went down, and where the pointer was.</summary>
    public readonly record struct Event(MouseButton Button, bool Down, Vector2 Position);

    private MouseButtonQueue()
    {
    }

    /// <summary>Hooks the open window's mouse buttons; null with the reason where that cannot be done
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
        var queue = new MouseButtonQueue();
        var hooked = OperatingSystem.IsWindows() ? queue.HookWindowProcedure(window, out reason) : queue.HookButtonCallback(window, out reason);
        return hooked ? queue : null;
    }

    /// <summary>The oldest event not yet taken.</summary>
    public bool TryPeek(out Event e) => events.TryPeek(out e);

    /// <summary>Takes the oldest event.</summary>
    public void Take()
    {
        if (events.Dequeue().Down) waitingPresses--;
    }

    /// <summary>Queues a press or release at the pointer's position, once raylib has seen it.</summary>
    private void Record(MouseButton button, bool down)
    {
        if (down)
        {
            if (waitingPresses >= MaxWaitingPresses) return; // its release then finds the button already up
            waitingPresses++;
        }
        events.Enqueue(new Event(button, down, Raylib.GetMousePosition()));
    }

    /// <summary>Gives the buttons back to raylib alone; call before the window closes.</summary>
    public void Dispose()
    {
        var undo = detach;
        detach = null;
        undo?.Invoke();
    }
}
