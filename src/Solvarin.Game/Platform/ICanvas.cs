using System.Numerics;

namespace Solvarin.Game;

/// <summary>
/// What the element tree needs to draw itself. Coordinates are window pixels (top-left origin,
/// y downwards); elements convert their page units before calling.
/// </summary>
public interface ICanvas
{
    void FillRect(RectF rect, Color color);

    /// <summary>Draws an image nine-sliced: <paramref name="border"/> image pixels of each edge map to
    /// <paramref name="borderPixels"/> window pixels, the middle stretches.</summary>
    void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color);

    /// <summary>Draws laid-out glyphs; positions are in element units from <paramref name="origin"/>.</summary>
    void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold);

    /// <summary>Draws coloured triangles given in element units from <paramref name="origin"/>.</summary>
    void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale);

    /// <summary>Restricts drawing to the intersection of the current clip and <paramref name="rect"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
