/*
 * Names the button a pointer event carries; text fields take focus on Primary alone.
 */
namespace Solvarin.Game;

public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
