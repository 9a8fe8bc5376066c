/*
 * Stands in for a real canvas by counting draw calls and mesh triangles instead of drawing, while
 * tracking how deeply clips nest.
 */
using System.Numerics;
using Solvarin.Game;

namespace Solvarin.Game.Tests.Headless;

/// <summary>Counts what a frame draws, so drawing code runs in tests too.</summary>
public sealed class RecordingCanvas : ICanvas
{
    private int clipDepth;

    public int Rects { get; private set; }
    public int Sliced { get; private set; }
    public int Texts { get; private set; }
    public int Triangles { get; private set; }
    public int MaxClipDepth { get; private set; }

    /// <summary>
    /// Clears the draw counts only: the open clips and the deepest nesting seen carry over between
    /// frames.
    /// </summary>
    public void Reset()
    {
        Rects = Sliced = Texts = Triangles = 0;
    }

    public void FillRect(RectF rect, Color color) => Rects++;

    public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color) => Sliced++;

    public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold) => Texts++;

    public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale) => Triangles += mesh.TriangleCount;

    public void PushClip(RectF rect)
    {
        clipDepth++;
        MaxClipDepth = Math.Max(MaxClipDepth, clipDepth);
    }

    /// <summary>
    /// Throws on a pop without a push; a push left open shows as a ClipDepth above zero.
    /// </summary>
    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("Unbalanced clip.");
        clipDepth--;
    }

    public int ClipDepth => clipDepth;
}
