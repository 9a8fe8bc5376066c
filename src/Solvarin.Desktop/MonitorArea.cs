namespace Solvarin.Desktop;

/// <summary>One monitor's area on the virtual desktop, in screen coordinates.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);
