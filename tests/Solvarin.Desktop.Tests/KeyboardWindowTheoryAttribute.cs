namespace Solvarin.Desktop.Tests;

/// <summary>A table of cases that type into or click a window; skipped, with the reason, where no display or XTest is there.</summary>
public sealed class KeyboardWindowTheoryAttribute : TheoryAttribute
{
    public KeyboardWindowTheoryAttribute()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason) Skip = reason;
        else if (!FakeKeyboard.Available) Skip = "no XTest: libX11/libXtst are not installed";
    }
}
