using System.Numerics;

namespace Solvarin.Game;

/// <summary>One pointer event in window pixels. The mouse is pointer −1; touches use their own ids.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, PointerButton Button, Vector2 Position)
{
    public const int MousePointer = -1;
}
