using System.Numerics;
using Solvarin.Game;

namespace Solvarin.Benchmarks.Headless;

/// <summary>Takes every draw call and does nothing with it: the frame's own work without a GPU.</summary>
public sealed class NullCanvas : ICanvas
{
    public int Triangles { get; private set; }

    public void FillRect(RectF rect, Color color)
    {
    }

    public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color)
    {
    }

    public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold)
    {
    }

    public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale) => Triangles = mesh.TriangleCount;

    public void PushClip(RectF rect)
    {
    }

    public void PopClip()
    {
    }
}
