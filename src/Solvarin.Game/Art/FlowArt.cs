using System.Numerics;

namespace Solvarin.Game;

/// <summary>
/// The custom-drawn element: the battle board, its small previews, or the companion mascot, all made
/// of coloured triangles rebuilt every frame in board pixels (origin at the element's top-left,
/// y downwards). It turns pointer input into board pixels, following one pointer at a time.
/// </summary>
public partial class FlowArt : UiElement
{
    /// <summary>The light blue of the companion's own fleets and orders.</summary>
    public static readonly Color CompanionColor = Palette.Hex("6DC9F5");

    private static readonly Color MascotSide = Palette.Hex("487D76");

    private const int NoPointer = int.MinValue;

    private readonly MeshBuilder mesh = new();
    private bool dirty = true;
    private int activePointer = NoPointer;

    public FlowArt(string name, float x, float y, float width, float height) : base(name, x, y, width, height)
        => TakesPointer = true;

    public int Selected { get; set; } = -1;
    public Vector2 Pointer { get; set; }
    public bool Dragging { get; set; }
    public bool Mascot { get; set; }
    public bool Compact { get; set; }
    public bool TacticalOverview { get; set; }
    public Color DecisionColor { get; set; } = Palette.Mint;

    public Action<Vector2>? Down { get; set; }
    public Action<Vector2>? Drag { get; set; }
    public Action<Vector2>? Up { get; set; }

    /// <summary>Seconds of real time accumulated by <see cref="Refresh"/>.</summary>
    public float Clock { get; set; }

    /// <summary>The followed pointer's id, or <see cref="int.MinValue"/> when none.</summary>
    public int ActivePointer => activePointer;

    /// <summary>The triangles of the last build.</summary>
    public MeshBuilder Mesh => mesh;

    protected internal override bool HandlesPointer => true;

    public void SetDirty() => dirty = true;

    /// <summary>The event's window position in board pixels.</summary>
    public Vector2 Local(PointerEvent e) => ScreenToLocal(e.Position);

    protected internal override void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary || activePointer != NoPointer) return;
        activePointer = e.PointerId;
        Down?.Invoke(Local(e));
    }

    protected internal override void OnBeginDrag(PointerEvent e)
    {
        if (e.PointerId == activePointer) Drag?.Invoke(Local(e));
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        if (e.PointerId == activePointer) Drag?.Invoke(Local(e));
    }

    protected internal override void OnEndDrag(PointerEvent e) => Release(e);

    protected internal override void OnPointerUp(PointerEvent e) => Release(e);

    private void Release(PointerEvent e)
    {
        if (e.PointerId != activePointer) return;
        activePointer = NoPointer;
        Up?.Invoke(Local(e));
    }

    protected override void OnDisabled() => activePointer = NoPointer;

    /// <summary>Rebuilds the triangles from the current fields.</summary>
    public MeshBuilder BuildMesh()
    {
        mesh.Clear();
        if (Mascot) DrawMascot();
        else BuildBoard();
        dirty = false;
        return mesh;
    }

    protected override void DrawSelf(ICanvas canvas, Vector2 origin, float scale)
    {
        if (dirty) BuildMesh();
        if (mesh.TriangleCount > 0) canvas.DrawMesh(mesh, origin, scale);
    }

    private void DrawMascot()
    {
        var c = new Vector2(Width / 2f, Height / 2f + 5f * MathF.Sin(Clock * 1.8f));
        Poly(mesh, new Vector2(c.X, c.Y + 64f), 60f, 10f, 32, new Color(0.1f, 0.2f, 0.24f, 0.45f), 0f);
        Ring(mesh, c, 94f, Palette.Line, 1f, 1f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f + Clock * 0.16f;
            Poly(mesh, new Vector2(c.X + MathF.Cos(a) * 94f, c.Y + MathF.Sin(a) * 72f), 4f, 4f, 12, i % 2 == 0 ? Palette.Mint : Palette.Gold, 0f);
        }
        Poly(mesh, new Vector2(c.X, c.Y + 7f), 58f, 54f, 6, MascotSide, MathF.PI / 6f);
        Poly(mesh, c, 58f, 54f, 6, Palette.Mint, MathF.PI / 6f);
        Poly(mesh, new Vector2(c.X - 19f, c.Y - 3f), 5f, 7f, 12, Palette.Ink, 0f);
        Poly(mesh, new Vector2(c.X + 19f, c.Y - 3f), 5f, 7f, 12, Palette.Ink, 0f);
        Line(mesh, new Vector2(c.X - 7f, c.Y + 17f), new Vector2(c.X, c.Y + 20f), 3f, Palette.Ink);
        Line(mesh, new Vector2(c.X, c.Y + 20f), new Vector2(c.X + 7f, c.Y + 17f), 3f, Palette.Ink);
        Line(mesh, new Vector2(c.X, c.Y - 49f), new Vector2(c.X, c.Y - 68f), 3f, Palette.Mint);
        Poly(mesh, new Vector2(c.X + 8f, c.Y - 70f), 13f, 6f, 12, Palette.Gold, -0.6f);
    }

    /// <summary>A filled fan: the centre and <paramref name="count"/> rim vertices.</summary>
    public static void Poly(MeshBuilder mesh, Vector2 center, float rx, float ry, int count, Color color, float rotation)
    {
        if (count < 3) return;
        var c = mesh.AddVertex(center, color);
        for (var i = 0; i < count; i++)
        {
            var a = i * 2f * MathF.PI / count + rotation;
            mesh.AddVertex(new Vector2(center.X + MathF.Cos(a) * rx, center.Y + MathF.Sin(a) * ry), color);
        }
        for (var i = 0; i < count; i++) mesh.AddTriangle(c, c + 1 + i, c + 1 + (i + 1) % count);
    }

    /// <summary>A quad of the given width from a to b.</summary>
    public static void Line(MeshBuilder mesh, Vector2 a, Vector2 b, float width, Color color)
    {
        var n = new Vector2(-(b.Y - a.Y), b.X - a.X);
        var len = n.Length();
        n = len > 0f ? n / len * (width / 2f) : Vector2.Zero;
        var i = mesh.AddVertex(a + n, color);
        mesh.AddVertex(b + n, color);
        mesh.AddVertex(b - n, color);
        mesh.AddVertex(a - n, color);
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A 48-step circle outline from the top, clockwise on screen, drawn for the given portion.</summary>
    public static void Ring(MeshBuilder mesh, Vector2 p, float r, Color color, float thickness, float portion)
    {
        if (!(portion > 0f)) return;
        const int steps = 48;
        for (var k = 0; k < steps && k < steps * portion; k++)
        {
            var a0 = -MathF.PI / 2f + k * 2f * MathF.PI / steps;
            var a1 = -MathF.PI / 2f + (k + 1) * 2f * MathF.PI / steps;
            Line(mesh, new Vector2(p.X + MathF.Cos(a0) * r, p.Y + MathF.Sin(a0) * r),
                new Vector2(p.X + MathF.Cos(a1) * r, p.Y + MathF.Sin(a1) * r), thickness, color);
        }
    }
}
