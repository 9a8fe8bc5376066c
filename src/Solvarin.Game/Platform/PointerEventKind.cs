/*
 * Tells whether a pointer event is a press, movement or release.
 */
namespace Solvarin.Game;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}
