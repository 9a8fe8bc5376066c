using System.Numerics;

namespace Solvarin.Game;

/// <summary>
/// A node of the retained UI tree: a rectangle placed by its top-left corner in its parent's units
/// (y downwards), children drawn in order on top of it. Inactive elements hide their subtree and its
/// input; destroyed elements are gone for good.
/// </summary>
public class UiElement
{
    private readonly List<UiElement> children = [];
    private bool active = true;
    private UiCanvas? ownCanvas;

    public UiElement(string name) => Name = name;

    public UiElement(string name, float x, float y, float width, float height) : this(name)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }
    public UiElement? Parent { get; private set; }
    public IReadOnlyList<UiElement> Children => children;

    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>Uniform scale of this element's own units relative to its parent's.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Whether pointer hit-testing can stop at this element.</summary>
    public bool TakesPointer { get; set; }

    public bool Destroyed { get; private set; }

    public bool Active
    {
        get => active;
        set
        {
            if (active == value || Destroyed) return;
            var wasShown = ActiveInHierarchy;
            active = value;
            if (wasShown && !value) NotifyDisabled();
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.active || e.Destroyed) return false;
            return true;
        }
    }

    /// <summary>The canvas this element is drawn on, or null when it is not attached to one.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            var e = this;
            while (e.Parent is not null) e = e.Parent;
            return e.ownCanvas;
        }
    }

    internal void AttachCanvas(UiCanvas canvas) => ownCanvas = canvas;

    public RectF LocalRect => new(X, Y, Width, Height);

    /// <summary>Adds a child on top of the existing ones and returns it.</summary>
    public T Add<T>(T child) where T : UiElement
    {
        ObjectDisposedException.ThrowIf(Destroyed, this);
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    /// <summary>Moves this element to the top of its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Removes this element and its whole subtree.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        if (ActiveInHierarchy) NotifyDisabled();
        Parent?.children.Remove(this);
        MarkDestroyed(this);
        Parent = null;

        static void MarkDestroyed(UiElement e)
        {
            e.Destroyed = true;
            foreach (var c in e.children) MarkDestroyed(c);
        }
    }

    private void NotifyDisabled()
    {
        OnDisabled();
        foreach (var c in children)
            if (c.active) c.NotifyDisabled();
    }

    /// <summary>Called when the element stops being shown (deactivated or destroyed).</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Window-pixel position of this element's top-left corner and its pixels per unit.</summary>
    public (Vector2 Origin, float Scale) ScreenTransform()
    {
        if (Parent is null) return (new Vector2(X, Y), Scale);
        var (o, s) = Parent.ScreenTransform();
        return (o + new Vector2(X, Y) * s, s * Scale);
    }

    public RectF ScreenRect()
    {
        var (o, s) = ScreenTransform();
        return new RectF(o.X, o.Y, Width * s, Height * s);
    }

    /// <summary>Converts a window-pixel point into this element's units from its top-left corner.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var (o, s) = ScreenTransform();
        return s == 0f ? Vector2.Zero : (screen - o) / s;
    }

    /// <summary>Converts a point in this element's units into window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var (o, s) = ScreenTransform();
        return o + local * s;
    }

    /// <summary>All elements below this one, depth first in draw order.</summary>
    public IEnumerable<UiElement> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>The first descendant of type <typeparamref name="T"/> that satisfies the test, or null.</summary>
    public T? Find<T>(Func<T, bool>? test = null) where T : UiElement
    {
        foreach (var d in Descendants())
            if (d is T t && (test is null || test(t))) return t;
        return null;
    }

    /// <summary>Whether the drawing of children is clipped to this element's rectangle (also their input).</summary>
    public virtual bool ClipsChildren => false;

    internal void Draw(ICanvas canvas, Vector2 parentOrigin, float parentScale)
    {
        if (!active) return;
        var origin = parentOrigin + new Vector2(X, Y) * parentScale;
        var scale = parentScale * Scale;
        DrawSelf(canvas, origin, scale);
        if (children.Count == 0) return;
        var clip = ClipsChildren;
        if (clip) canvas.PushClip(new RectF(origin.X, origin.Y, Width * scale, Height * scale));
        // Index loop: drawing never changes the tree, and this avoids an enumerator per node.
        for (var i = 0; i < children.Count; i++) children[i].Draw(canvas, origin, scale);
        if (clip) canvas.PopClip();
    }

    /// <summary>Draws this element and its subtree with its top-left at the canvas origin and
    /// <paramref name="scale"/> canvas pixels per unit of the element (a capture of one subtree).</summary>
    public void DrawAt(ICanvas canvas, float scale)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var parentScale = scale / Scale;
        Draw(canvas, -new Vector2(X, Y) * parentScale, parentScale);
    }

    /// <summary>Draws this element alone; <paramref name="origin"/> is its top-left in window pixels.</summary>
    protected virtual void DrawSelf(ICanvas canvas, Vector2 origin, float scale)
    {
    }

    internal UiElement? HitTest(Vector2 p, Vector2 parentOrigin, float parentScale)
    {
        if (!active) return null;
        var origin = parentOrigin + new Vector2(X, Y) * parentScale;
        var scale = parentScale * Scale;
        var rect = new RectF(origin.X, origin.Y, Width * scale, Height * scale);
        if (ClipsChildren && !rect.Contains(p)) return null;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = children[i].HitTest(p, origin, scale);
            if (hit is not null) return hit;
        }
        return TakesPointer && rect.Contains(p) ? this : null;
    }

    /// <summary>Whether pointer events that hit this element or its children stop here.</summary>
    protected internal virtual bool HandlesPointer => false;

    protected internal virtual void OnPointerDown(PointerEvent e)
    {
    }

    protected internal virtual void OnBeginDrag(PointerEvent e)
    {
    }

    protected internal virtual void OnDrag(PointerEvent e)
    {
    }

    protected internal virtual void OnEndDrag(PointerEvent e)
    {
    }

    protected internal virtual void OnPointerUp(PointerEvent e)
    {
    }

    /// <summary>A press and release on this element.</summary>
    protected internal virtual void OnClick(PointerEvent e)
    {
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\" ({X}, {Y}, {Width}, {Height})";
}
