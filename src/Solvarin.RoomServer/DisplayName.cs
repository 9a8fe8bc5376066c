using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>Names are cleaned with the client's own rule before the other player sees them.</summary>
internal static class DisplayName
{
    /// <summary>The cleaned name, or null when nothing usable is left of it.</summary>
    public static string? Clean(string? name)
    {
        if (name is null)
        {
            return null;
        }

        var cleaned = RoomTexts.CleanName(name);

        // The cleaner falls back to a stock name when it keeps nothing; a name that merely is that stock name is fine.
        var fallback = RoomTexts.CleanName(null);
        return cleaned == fallback && !name.Contains(fallback, StringComparison.Ordinal) ? null : cleaned;
    }
}
