using System.Numerics;

namespace Solvarin.Game;

/// <summary>
/// The root of the UI tree in window pixels. Routes pointer events by hit-testing from the top
/// (a press goes to the topmost active element that takes the pointer; drag and release go to the
/// element that got the press), tracks hover, and sends typing (and first sight of the back key) to the
/// focused text field.
/// </summary>
public sealed class UiCanvas
{
    private readonly Dictionary<int, Press> presses = [];
    private readonly Dictionary<int, Vector2> pointerPositions = [];

    public UiCanvas(float width, float height)
    {
        Root = new UiElement("Canvas", 0f, 0f, width, height);
        Root.AttachCanvas(this);
    }

    public UiElement Root { get; }

    /// <summary>The regular font of every text in this tree; none uses <see cref="FlowUI.BuiltinFont"/>.</summary>
    public FontFace? Font { get; set; }

    /// <summary>The bold font; absent when the bold font file is missing (bold is then synthetic).</summary>
    public FontFace? BoldFont { get; set; }

    /// <summary>Real time in seconds, set every frame; drives fades and the caret.</summary>
    public double Time { get; set; }

    /// <summary>Real duration of the current frame in seconds.</summary>
    public float FrameTime { get; set; }

    /// <summary>Window pixels a pressed pointer must travel before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The element the mouse is over (the one that would get a press).</summary>
    public UiElement? Hovered { get; private set; }

    /// <summary>The text field that receives typing, if any.</summary>
    public FlowNameInput? Focused { get; private set; }

    /// <summary>Show the hand cursor: the mouse is over an enabled button.</summary>
    public bool WantsHandCursor => Hovered is UiButton { Interactable: true } b && !b.Destroyed;

    public void SetSize(float width, float height)
    {
        Root.Width = width;
        Root.Height = height;
    }

    /// <summary>The topmost active element under the point that takes the pointer, or null.</summary>
    public UiElement? HitTest(Vector2 p) => Root.HitTest(p, Vector2.Zero, 1f);

    /// <summary>The element that gets a press at the point: the hit element's nearest ancestor that
    /// handles the pointer, or the hit element itself (which then swallows it).</summary>
    public UiElement? HandlerAt(Vector2 p)
    {
        var hit = HitTest(p);
        for (var e = hit; e is not null; e = e.Parent)
            if (e.HandlesPointer) return e;
        return hit;
    }

    /// <summary>The element under the last known position of a pointer.</summary>
    public UiElement? PointerOver(int pointerId) =>
        pointerPositions.TryGetValue(pointerId, out var p) ? HandlerAt(p) : null;

    public void Focus(FlowNameInput? input)
    {
        Focused = input;
    }

    public void Draw(ICanvas canvas) => Root.Draw(canvas, Vector2.Zero, 1f);

    /// <summary>Routes one frame's pointer events and typing.</summary>
    public void Process(FrameInput input, IPlatform? platform)
    {
        foreach (var e in input.Pointer) Route(e);

        if (Focused is { } field && (field.Destroyed || !field.ActiveInHierarchy)) Focus(null);
        if (Focused is not null)
        {
            foreach (var c in input.Typed)
            {
                if (Focused is null) break;
                Focused.Type(c);
            }
            foreach (var k in input.Keys)
            {
                // A key (Enter) may close what holds the field.
                if (Focused is null || Focused.Destroyed || !Focused.ActiveInHierarchy) break;
                Focused.Key(k, platform);
            }
            if (input.Back && Focused is { BackKeyPassesThrough: true } passing) passing.DismissKeyboard();
        }

        Hovered = input.Hover is { } h ? HandlerAt(h) : null;
    }

    private void Route(PointerEvent e)
    {
        pointerPositions[e.PointerId] = e.Position;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
            {
                if (presses.ContainsKey(e.PointerId)) return;
                var target = HandlerAt(e.Position);
                if (Focused is not null && target != Focused) Focus(null);
                presses[e.PointerId] = new Press(target, e.Button, e.Position);
                if (Alive(target)) target!.OnPointerDown(e);
                break;
            }
            case PointerEventKind.Move:
            {
                if (!presses.TryGetValue(e.PointerId, out var press)) return;
                var target = press.Target;
                if (!press.Dragging && Vector2.Distance(press.Start, e.Position) >= DragThreshold)
                {
                    press.Dragging = true;
                    if (Alive(target)) target!.OnBeginDrag(e);
                }
                if (press.Dragging && Alive(target)) target!.OnDrag(e);
                break;
            }
            case PointerEventKind.Up:
            {
                if (!presses.Remove(e.PointerId, out var press)) return;
                var target = press.Target;
                if (!Alive(target)) return;
                var up = e with { Button = press.Button };
                target!.OnPointerUp(up);
                if (Alive(target) && HandlerAt(e.Position) == target) target.OnClick(up);
                if (press.Dragging && Alive(target)) target.OnEndDrag(up);
                break;
            }
        }
    }

    private static bool Alive(UiElement? e) => e is not null && !e.Destroyed && e.ActiveInHierarchy;

    /// <summary>Whether any pointer is held down.</summary>
    public bool AnyPressed => presses.Count > 0;

    private sealed class Press(UiElement? target, PointerButton button, Vector2 start)
    {
        public UiElement? Target { get; } = target;
        public PointerButton Button { get; } = button;
        public Vector2 Start { get; } = start;
        public bool Dragging { get; set; }
    }
}
