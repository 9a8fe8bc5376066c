namespace Solvarin.Game;

public static class UiElementExtensions
{
    /// <summary>True for an element that exists and has not been destroyed; a field naming a destroyed
    /// element counts as having none.</summary>
    public static bool Exists(this UiElement? element) => element is { Destroyed: false };
}
