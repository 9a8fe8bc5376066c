using System.Numerics;

namespace Solvarin.Game;

public partial class FlowArt
{
    /// <summary>Adds the real frame time to the clock and marks the mesh for rebuilding.</summary>
    public void Refresh(float frameTime)
    {
        Clock += frameTime;
        dirty = true;
    }

    private void BuildBoard()
    {
        // Background grid of tiny diamonds.
        for (var y = 12f; y < Height; y += 24f)
            for (var x = 12f; x < Width; x += 24f)
                Poly(mesh, new Vector2(x, y), 0.7f, 0.7f, 4, Palette.Line, 0f);
    }
}
