using System.Numerics;

namespace Solvarin.Game;

/// <summary>
/// What happened since the last frame, filled by the host and consumed by one frame of the game.
/// The lists are reused from frame to frame.
/// </summary>
public sealed class FrameInput
{
    public List<PointerEvent> Pointer { get; } = [];

    /// <summary>Typed and IME-committed characters, in order.</summary>
    public List<int> Typed { get; } = [];

    public List<EditKey> Keys { get; } = [];

    /// <summary>The back key (Escape, the mouse's back button).</summary>
    public bool Back { get; set; }

    /// <summary>The window was minimised this frame.</summary>
    public bool WentToBackground { get; set; }

    /// <summary>Where the mouse is, for hover and the cursor shape; null when outside the window.</summary>
    public Vector2? Hover { get; set; }

    /// <summary>Mouse-wheel notches this frame; positive when rolled away from the player.</summary>
    public float Wheel { get; set; }

    public void Reset()
    {
        Pointer.Clear();
        Typed.Clear();
        Keys.Clear();
        Back = false;
        WentToBackground = false;
        Wheel = 0f;
    }
}
