/*
 * Maps the reason codes a server sends to Japanese player messages through one stateless switch,
 * separate from NativeFailure, which words the socket's own reason words.
 */
using Solvarin.Protocol;

namespace Solvarin.Online;

public sealed partial class RoomConnection
{
    /// <summary>
    /// Also the result for a code that differs only in case, since the switch compares strings
    /// exactly: "room_finished" has its own arm, "Room_finished" does not. A newly added server
    /// code shows this text until it gets an arm.
    /// </summary>
    private const string UnknownReasonMessage = "部屋に接続できませんでした。合言葉と通信を確認してください。";

    /// <summary>The player message for a server reason code; unknown, empty or missing codes share the last row.</summary>
    public static string ReasonMessage(string? reason) => reason switch
    {
        RoomReason.WaitingTimeout => "部屋の待ち時間が過ぎました。",
        RoomReason.RoomExpired or "room_finished" => "この部屋は終了しました。新しい部屋を作ってください。",
        RoomReason.RateLimited => "接続が混み合っています。少し待って試してください。",
        RoomReason.RoomFull => "その部屋には、すでに二人が参加しています。",
        RoomReason.ServerRestarted => "対戦サーバーが再起動しました。この試合は無効です。",
        "server_timeout" or RoomReason.ServerDelayed => "対戦サーバーの通信が遅れたため、この試合は無効です。",
        RoomReason.ProtocolMismatch => "アプリを最新版に更新してください。",
        RoomReason.ServerBusy => "対戦の部屋がいっぱいです。少し待って試してください。",
        RoomReason.InvalidJoin => "表示名を確認できませんでした。相棒の名前を変更してください。",
        RoomReason.OpponentDisconnected => "相手の通信が切れたため、この試合は無効です。",
        RoomReason.RoomNotFound => "合言葉の部屋が見つかりませんでした。",
        _ => UnknownReasonMessage,
    };
}
