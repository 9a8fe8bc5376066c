using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Solvarin.Protocol;

/// <summary>What client and server agree on about room texts: sizes, the code's form, names, and the client's texts.</summary>
public static partial class RoomTexts
{
    /// <summary>The protocol version a join names and a welcome answers with.</summary>
    public const int Version = 1;

    /// <summary>The largest room message in bytes.</summary>
    public const int MaximumMessageBytes = 65536;

    /// <summary>The whole text is one room code.</summary>
    public static readonly Regex CodePattern = CodeRegex();

    /// <summary>The whole room-creation response is {"code":"XXXXXXXX"}; group 1 is the code.</summary>
    public static readonly Regex CreatedRoomPattern = CreatedRoomRegex();

    public const string PingText = "{\"type\":\"ping\"}";

    private const int MaximumNameUnits = 12;
    private const string DefaultName = "プレイヤー";

    /// <summary>A JSON string of <paramref name="value"/> with only backslash and double quote escaped.</summary>
    public static string JsonString(string? value)
    {
        value ??= "";
        var text = new StringBuilder(value.Length + 2);
        text.Append('"');
        foreach (var c in value)
        {
            if (c is '\\' or '"')
            {
                text.Append('\\');
            }

            text.Append(c);
        }

        return text.Append('"').ToString();
    }

    /// <summary>The display name sent on joining: never empty, at most 12 UTF-16 units.</summary>
    public static string CleanName(string? value)
    {
        value ??= "";
        var name = new StringBuilder(MaximumNameUnits);
        var i = 0;
        while (i < value.Length)
        {
            var c = value[i];
            var category = CharUnicodeInfo.GetUnicodeCategory(value, i);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                || c is '&' or '<' or '>' or '\u2028' or '\u2029')
            {
                i++;
                continue;
            }

            var units = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
            if (name.Length + units > MaximumNameUnits)
            {
                break;
            }

            name.Append(value, i, units);
            i += units;
        }

        var result = name.ToString();
        return string.IsNullOrWhiteSpace(result) ? DefaultName : result.Trim();
    }

    /// <summary>The join text for a display name, cleaned here.</summary>
    public static string JoinText(string? name) =>
        "{\"type\":\"join\",\"name\":" + JsonString(CleanName(name)) + ",\"protocol\":"
        + Version.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>The order text; the ratio is one of 0.8, 0.3 and 0.55.</summary>
    public static string OrderText(int id, int from, int to, float ratio) =>
        "{\"type\":\"order\",\"id\":" + id.ToString(CultureInfo.InvariantCulture)
        + ",\"from\":" + from.ToString(CultureInfo.InvariantCulture)
        + ",\"to\":" + to.ToString(CultureInfo.InvariantCulture)
        + ",\"ratio\":" + ratio.ToString("0.##", CultureInfo.InvariantCulture) + "}";

    [GeneratedRegex(@"\A[A-HJ-NP-Z2-9]{8}\z", RegexOptions.CultureInvariant)]
    private static partial Regex CodeRegex();

    [GeneratedRegex(@"\A\s*\{\s*""code""\s*:\s*""([A-HJ-NP-Z2-9]{8})""\s*\}\s*\z", RegexOptions.CultureInvariant)]
    private static partial Regex CreatedRoomRegex();
}
