namespace Solvarin.Game;

/// <summary>A rectangle that clips its subtree's drawing and input to itself (the war map's window).</summary>
public class UiViewport : UiElement
{
    public UiViewport(string name, float x, float y, float width, float height) : base(name, x, y, width, height)
    {
    }

    public override bool ClipsChildren => true;
}
