using System.Reflection;

namespace Solvarin.Desktop;

/// <summary>The release version (set once in Directory.Build.props), as players see it in the window title.</summary>
internal static class AppVersion
{
    public static string Text { get; } = Read();

    public static string WindowTitle => "Solvarin " + Text;

    private static string Read()
    {
        var informational = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        // The SDK appends "+<commit>" to the informational version; players only need the release number.
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
