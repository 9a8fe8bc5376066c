using Solvarin.Core;
using Solvarin.Online;
using Solvarin.Protocol;

namespace Solvarin.Game;

/// <summary>
/// One attempt at online play, from the start of joining until the room closes: the room client, the join
/// operation, the last state applied and its snapshot, and the orders. It outlives the screens it passes
/// through (connecting, waiting, battle); only the main thread touches it.
/// </summary>
internal sealed class OnlineRoom : IDisposable
{
    public OnlineRoom(RoomConnection connection, string code, float now)
    {
        Connection = connection;
        Code = code;
        LastMessage = now;
    }

    /// <summary>The room client of this attempt.</summary>
    public RoomConnection Connection { get; }

    /// <summary>The create-and-join operation while it runs; its result is the room code.</summary>
    public Task<string>? Joining { get; set; }

    /// <summary>The last "state" applied, and its snapshot converted for our side.</summary>
    public RoomMessage? State { get; set; }

    public Match? World { get; set; }

    /// <summary>The room code shown; empty while a new room is being made.</summary>
    public string Code { get; set; }

    /// <summary>The side the server gave us in "welcome"; 0 before it.</summary>
    public int Side { get; set; }

    /// <summary>Texts read from the room so far (kept after the room closes, for diagnostics and tests).</summary>
    public int MessagesRead { get; set; }

    /// <summary>Real time of the last message received, or of the start of the attempt.</summary>
    public float LastMessage { get; set; }

    /// <summary>A passing notice and the real time until which it replaces the hint line.</summary>
    public string Notice { get; private set; } = "";

    public float NoticeUntil { get; private set; }

    /// <summary>The companion commands the islands the player is not using.</summary>
    public bool Assist { get; set; } = true;

    /// <summary>The share of troops a manual order sends.</summary>
    public float Ratio { get; set; } = GameRules.MiddleShare;

    /// <summary>Which islands the player holds for now, so the companion leaves them alone.</summary>
    public CooperativePilot Pilot { get; } = new();

    /// <summary>Snapshot time of the companion's next decision.</summary>
    public float NextDecision { get; set; }

    /// <summary>The selected source island of the battle, −1 for none.</summary>
    public int Selected { get; set; } = -1;

    public OnlineOrders Orders { get; } = new();

    /// <summary>The phase of the last state, or empty before any.</summary>
    public string Phase => State?.phase ?? "";

    public bool Playing => Phase == RoomPhases.Playing;

    /// <summary>The opponent's name in the last state, or none.</summary>
    public string? OpponentName => OnlineRules.OpponentName(State, Side);

    public void ShowNotice(string text, float now)
    {
        Notice = text;
        NoticeUntil = now + OnlineRules.NoticeSeconds;
    }

    /// <summary>The notice while it lasts, else none.</summary>
    public string? ActiveNotice(float now) => now < NoticeUntil ? Notice : null;

    /// <summary>Whether island <paramref name="source"/> may be given an order now.</summary>
    public bool CanOrder(int source, float now) =>
        Playing && World is { } world && Orders.CanOrder(world, source, now);

    /// <summary>Ends the attempt: abandoned operations have their failures dropped, the client closes the room.</summary>
    public void Dispose()
    {
        ObserveOnlineTask(Joining);
        Orders.Clear();
        Connection.Dispose();
        Joining = null;
        State = null;
        World = null;
        Side = 0;
        Selected = -1;
        Notice = "";
        NoticeUntil = 0f;
    }

    /// <summary>
    /// Creates a room when <paramref name="code"/> is none, then joins it (or the given code); the result is the
    /// code. After a creation the join starts on the thread the creation finished on.
    /// </summary>
    public static async Task<string> ConnectOnline(RoomConnection connection, string? code, string name)
    {
        ArgumentNullException.ThrowIfNull(connection);
        code ??= await connection.CreateRoom(CancellationToken.None).ConfigureAwait(false);
        await connection.Connect(code, name, CancellationToken.None).ConfigureAwait(false);
        return code;
    }

    /// <summary>Marks an operation nobody waits for any more, so that its later failure is read and dropped.</summary>
    public static void ObserveOnlineTask(Task? task)
    {
        task?.ContinueWith(static done => _ = done.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
