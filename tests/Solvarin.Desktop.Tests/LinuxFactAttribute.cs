namespace Solvarin.Desktop.Tests;

/// <summary>A test of something only Linux has; skipped, with the reason, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only: elsewhere the mouse buttons are read once per frame";
    }
}
