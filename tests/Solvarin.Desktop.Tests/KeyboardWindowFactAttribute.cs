namespace Solvarin.Desktop.Tests;

/// <summary>A test that types into a window; skipped, with the reason, where no display or XTest is there.</summary>
public sealed class KeyboardWindowFactAttribute : FactAttribute
{
    public KeyboardWindowFactAttribute()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason) Skip = reason;
        else if (!FakeKeyboard.Available) Skip = "no XTest: libX11/libXtst are not installed";
    }
}
