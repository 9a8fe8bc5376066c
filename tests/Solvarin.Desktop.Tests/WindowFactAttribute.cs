namespace Solvarin.Desktop.Tests;

/// <summary>A test that needs a window; skipped, with the reason, where no display can be made.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason) Skip = reason;
    }
}
