namespace Solvarin.Game.Tests.Sharing;

/// <summary>A case about the Linux per-user folders; skipped on systems that keep them elsewhere.</summary>
public sealed class LinuxFoldersTheoryAttribute : TheoryAttribute
{
    public LinuxFoldersTheoryAttribute()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            Skip = "The per-user cache folder is not the XDG one here.";
    }
}
