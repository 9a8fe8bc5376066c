namespace Solvarin.Game;

/// <summary>Editing keys a focused text field reacts to.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Paste,
}
