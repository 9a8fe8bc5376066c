using System.Net.WebSockets;

namespace Solvarin.Online;

public sealed partial class RoomConnection
{
    /// <summary>
    /// Start-up check of the room transport: makes sure this platform can open WebSockets and logs
    /// "SolvarinTransport factory_ready" (or "factory_failed" with the error's type). Rooms do not
    /// depend on it; it tells the log early when online play cannot work here.
    /// </summary>
    public static void LoadNativeFactory()
    {
        try
        {
            new ClientWebSocket().Dispose();
            Console.Error.WriteLine("SolvarinTransport factory_ready");
        }
        catch (Exception error)
        {
            Diagnose("factory_failed", error);
        }
    }

    /// <summary>Logs one warning line with the stage and the error's type name; never its message.</summary>
    internal static void Diagnose(string stage, Exception error) => Console.Error.WriteLine(DiagnosticLine(stage, error));

    internal static string DiagnosticLine(string stage, Exception error) =>
        "SolvarinTransport " + stage + " " + error.GetType().Name;

    /// <summary>The player message, and its kind, for a socket's reason word.</summary>
    internal static RoomFailure NativeFailure(string? reason, Exception? inner = null) => reason switch
    {
        "busy" => new(RoomCreation.Busy, RoomFailureReason.CreateBusy, inner),
        "receive_backlog" => new(Backlog, RoomFailureReason.Backlog, inner),
        "message_invalid" or "fragment_timeout" => new("受信した対戦情報を確認できませんでした。", RoomFailureReason.MessageInvalid, inner),
        "closed" => new("部屋との接続が終了しました。", RoomFailureReason.Closed, inner),
        "silent" => new(Lost, RoomFailureReason.Lost, inner),
        _ => new("接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。", RoomFailureReason.JoinFailed, inner),
    };

    /// <summary>The same for a socket that ends after its join went out: a break is a lost room, not a refused join.</summary>
    internal static RoomFailure JoinedFailure(string? reason) => reason is "connection_lost" or "send_failed"
        ? new(Lost, RoomFailureReason.Lost)
        : NativeFailure(reason);
}
