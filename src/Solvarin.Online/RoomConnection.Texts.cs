using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Solvarin.Online;

public sealed partial class RoomConnection
{
    /// <summary>The largest room message in bytes.</summary>
    public const int MaximumMessageBytes = 65536;

    /// <summary>The whole text is one room code.</summary>
    public static readonly Regex CodePattern = CodeRegex();

    /// <summary>The whole room-creation response is {"code":"XXXXXXXX"}; group 1 is the code.</summary>
    public static readonly Regex CreatedRoomPattern = CreatedRoomRegex();

    internal const string PingText = "{\"type\":\"ping\"}";

    private const int MaximumNameUnits = 12;
    private const string DefaultName = "プレイヤー";
    private const string UnknownReasonMessage = "部屋に接続できませんでした。合言葉と通信を確認してください。";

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

    /// <summary>The player message for a server reason code; unknown, empty or missing codes share the last row.</summary>
    public static string ReasonMessage(string? reason) => reason switch
    {
        "waiting_timeout" => "部屋の待ち時間が過ぎました。",
        "room_expired" or "room_finished" => "この部屋は終了しました。新しい部屋を作ってください。",
        "rate_limited" => "接続が混み合っています。少し待って試してください。",
        "room_full" => "その部屋には、すでに二人が参加しています。",
        "server_restarted" => "対戦サーバーが再起動しました。この試合は無効です。",
        "server_timeout" or "server_delayed" => "対戦サーバーの通信が遅れたため、この試合は無効です。",
        "protocol_mismatch" => "アプリを最新版に更新してください。",
        "server_busy" => "対戦の部屋がいっぱいです。少し待って試してください。",
        "invalid_join" => "表示名を確認できませんでした。相棒の名前を変更してください。",
        "opponent_disconnected" => "相手の通信が切れたため、この試合は無効です。",
        "room_not_found" => "合言葉の部屋が見つかりませんでした。",
        _ => UnknownReasonMessage,
    };

    /// <summary>The join text for a display name, cleaned here.</summary>
    internal static string JoinText(string? name) =>
        "{\"type\":\"join\",\"name\":" + JsonString(CleanName(name)) + ",\"protocol\":1}";

    /// <summary>The order text; the ratio is one of 0.8, 0.3 and 0.55.</summary>
    internal static string OrderText(int id, int from, int to, float ratio) =>
        "{\"type\":\"order\",\"id\":" + id.ToString(CultureInfo.InvariantCulture)
        + ",\"from\":" + from.ToString(CultureInfo.InvariantCulture)
        + ",\"to\":" + to.ToString(CultureInfo.InvariantCulture)
        + ",\"ratio\":" + ratio.ToString("0.##", CultureInfo.InvariantCulture) + "}";

    [GeneratedRegex(@"\A[A-HJ-NP-Z2-9]{8}\z", RegexOptions.CultureInvariant)]
    private static partial Regex CodeRegex();

    [GeneratedRegex(@"\A\s*\{\s*""code""\s*:\s*""([A-HJ-NP-Z2-9]{8})""\s*\}\s*\z", RegexOptions.CultureInvariant)]
    private static partial Regex CreatedRoomRegex();
}
