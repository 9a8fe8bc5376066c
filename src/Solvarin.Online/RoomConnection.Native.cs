namespace Solvarin.Online;

public sealed partial class RoomConnection
{
    // The process-wide factory of transport objects, loaded once at start-up.
    private static volatile Func<IRoomTransport>? nativeFactory;

    internal static Func<IRoomTransport>? NativeFactory => nativeFactory;

    /// <summary>Loads the factory of the room transport; call once at start-up, before any room work.</summary>
    public static void LoadNativeFactory()
    {
        try
        {
            nativeFactory = SolvarinRoomTransport.Create;
            Console.Error.WriteLine("SolvarinTransport factory_ready");
        }
        catch (Exception error)
        {
            nativeFactory = null;
            Diagnose("factory_failed", error);
        }
    }

    /// <summary>Logs one warning line with the stage and the error's type name; never its message.</summary>
    internal static void Diagnose(string stage, Exception error) => Console.Error.WriteLine(DiagnosticLine(stage, error));

    internal static string DiagnosticLine(string stage, Exception error) =>
        "SolvarinTransport " + stage + " " + error.GetType().Name;

    /// <summary>The player message for a transport's reason word.</summary>
    internal static RoomFailure NativeFailure(string? reason) => new(reason switch
    {
        "busy" => "部屋の作成が混み合っています。少し待って試してください。",
        "receive_backlog" => "対戦情報の受信が追いつきません。部屋に入り直してください。",
        "message_invalid" or "fragment_timeout" => "受信した対戦情報を確認できませんでした。",
        "closed" => "部屋との接続が終了しました。",
        _ => "接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。",
    });
}
