using System.Numerics;
using Raylib_cs;
using Solvarin.Game;

namespace Solvarin.Desktop;

// The mouse: its buttons as pointer events (or the back key), hover and the wheel.
internal sealed partial class DesktopHost
{
    private static readonly (MouseButton Button, int Pointer, PointerButton Kind)[] MouseButtons =
    [
        (MouseButton.Left, PointerEvent.MousePointer, PointerButton.Primary),
        (MouseButton.Right, PointerEvent.MousePointer - 1, PointerButton.Secondary),
        (MouseButton.Middle, PointerEvent.MousePointer - 2, PointerButton.Middle),
    ];

    // A mouse's thumb "back" button is the first past the middle one, which Raylib names Side (its Back is a
    // seventh button that few mice have).
    private const MouseButton BackButton = MouseButton.Side;

    private readonly bool[] held = new bool[MouseButtons.Length];
    private MouseButtonQueue? mouseQueue;
    private Vector2 lastMouse;

    private void StartMouse()
    {
        mouseQueue = MouseButtonQueue.TryInstall(out var reason);
        if (mouseQueue is null) Log("Input: mouse buttons are read once per frame, so a click shorter than a frame is lost (" + reason + ")");
        lastMouse = Raylib.GetMousePosition();
    }

    private void StopMouse()
    {
        mouseQueue?.Dispose();
        mouseQueue = null;
    }

    /// <summary>Adds this frame's pointer events, hover and wheel; true when the back button was pressed.</summary>
    private bool GatherMouse()
    {
        var back = mouseQueue is { } queue ? GatherQueued(queue) : GatherPolled();
        input.Hover = Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null;
        input.Wheel = Raylib.GetMouseWheelMove();
        return back;
    }

    /// <summary>Hands on the queued presses and releases in order, each at the position where it happened.</summary>
    private bool GatherQueued(MouseButtonQueue queue)
    {
        var back = false;
        var pressed = 0;
        while (queue.TryPeek(out var e))
        {
            var bit = 1 << (int)e.Button;
            // A second press of a button waits for the next frame, so the first click is seen whole (and the
            // screen it opens is built) before the next one lands.
            if (e.Down && (pressed & bit) != 0) break;
            queue.Take();
            if (e.Down) pressed |= bit;
            if (e.Button == BackButton)
            {
                back |= e.Down;
                continue;
            }
            var index = IndexOf(e.Button);
            if (index < 0 || held[index] == e.Down) continue;
            MoveHeld(e.Position);
            held[index] = e.Down;
            var (_, pointer, kind) = MouseButtons[index];
            input.Pointer.Add(new PointerEvent(e.Down ? PointerEventKind.Down : PointerEventKind.Up, pointer, kind, e.Position));
        }
        MoveHeld(Raylib.GetMousePosition());
        return back;
    }

    /// <summary>Without the queue: the buttons' state once per frame.</summary>
    private bool GatherPolled()
    {
        var mouse = Raylib.GetMousePosition();
        foreach (var (button, pointer, kind) in MouseButtons)
            if (Raylib.IsMouseButtonPressed(button)) input.Pointer.Add(new PointerEvent(PointerEventKind.Down, pointer, kind, mouse));
        if (mouse != lastMouse)
        {
            foreach (var (button, pointer, kind) in MouseButtons)
                if (Raylib.IsMouseButtonDown(button)) input.Pointer.Add(new PointerEvent(PointerEventKind.Move, pointer, kind, mouse));
        }
        foreach (var (button, pointer, kind) in MouseButtons)
            if (Raylib.IsMouseButtonReleased(button)) input.Pointer.Add(new PointerEvent(PointerEventKind.Up, pointer, kind, mouse));
        lastMouse = mouse;
        return Raylib.IsMouseButtonPressed(BackButton);
    }

    /// <summary>A move of every held button to <paramref name="position"/>, when the pointer got there since the last event.</summary>
    private void MoveHeld(Vector2 position)
    {
        if (position == lastMouse) return;
        lastMouse = position;
        for (var i = 0; i < MouseButtons.Length; i++)
        {
            if (!held[i]) continue;
            var (_, pointer, kind) = MouseButtons[i];
            input.Pointer.Add(new PointerEvent(PointerEventKind.Move, pointer, kind, position));
        }
    }

    private static int IndexOf(MouseButton button)
    {
        for (var i = 0; i < MouseButtons.Length; i++)
            if (MouseButtons[i].Button == button) return i;
        return -1;
    }
}
