using System.Numerics;
using Solvarin.Core;
using Solvarin.Online;
using Solvarin.Protocol;

namespace Solvarin.Game;

// Online play as the shell sees it: the room of the current attempt, which outlives the screens it passes through,
// the per-frame pump that reads the room client's texts, and the entries into the online screens.
public sealed partial class FlowGame
{
    private const string LeftAppMessage = "アプリを離れたため接続を終了しました。対戦は無効になります。";
    private const string JoinFailedMessage = "接続できませんでした。通信を確認してください。";
    private const string UnreadableMessage = "対戦の情報を確認できませんでした。部屋に入り直してください。";
    private const string LostMessage = "通信が途切れました。この対戦は無効です。";
    private const string AddressMessage = "対戦サーバーの接続先を確認できませんでした。";

    /// <summary>The room of the current attempt; none when no room is open.</summary>
    internal OnlineRoom? online;

    /// <summary>The room server's base address, given by the host at start-up (the --server flag, the
    /// SOLVARIN_ROOM_SERVER variable or this machine).</summary>
    public string RoomServer { get; set; } = RoomServerAddress.Default;

    internal OnlineBattleScreen? OnlineBattle => Screen as OnlineBattleScreen;

    /// <summary>Puts <paramref name="text"/> on the system clipboard (the waiting room's code).</summary>
    internal void SetClipboard(string text) => platform.SetClipboard(text);

    /// <summary>Closes any room and shows the lobby.</summary>
    public void OpenOnline()
    {
        CloseOnline();
        Show(new OnlineLobbyScreen(this));
    }

    /// <summary>Starts an attempt: a new room when <paramref name="code"/> is none, else the typed code.</summary>
    public void JoinOnline(string? code)
    {
        string? room = null;
        if (code is not null)
        {
            if (!OnlineRules.TryRoomCode(code, out var typed))
            {
                OnlineLobbyNotice("合言葉は、英数字8文字で入力してください。");
                return;
            }
            room = typed;
        }
        var name = OnlineRules.DisplayName(Save.Brain?.Name);
        CloseOnline();

        RoomConnection connection;
        try
        {
            connection = new RoomConnection(RoomServer);
        }
        catch (ArgumentException)
        {
            OnlineFailure(AddressMessage);
            return;
        }
        var attempt = new OnlineRoom(connection, room ?? "", Now);
        online = attempt;
        attempt.Joining = OnlineRoom.ConnectOnline(connection, room, name);
        Show(new OnlineConnectingScreen(this));
    }

    /// <summary>The filter of the lobby's code field.</summary>
    public static char ValidateRoomCodeCharacter(string currentText, int characterIndex, char value) =>
        OnlineRules.ValidateRoomCodeCharacter(currentText, characterIndex, value);

    /// <summary>The player message of a server reason code.</summary>
    public static string OnlineReason(string? reason) => OnlineRules.OnlineReason(reason);

    /// <summary>The dialog that explains a code problem; the lobby stays.</summary>
    public void OnlineLobbyNotice(string message)
    {
        var m = Modal("合言葉を確認してください");
        FlowUI.Text(m, message, 48, 348, 384, 110, 18, Palette.Muted);
        FlowUI.Button(m, "戻る", 48, 550, 384, 53, Palette.Mint, Palette.Ink, CloseModal, 18);
    }

    /// <summary>The waiting room of the current attempt.</summary>
    public void BuildOnlineWaiting()
    {
        if (online is not null) Show(new OnlineWaitingScreen(this, online));
    }

    /// <summary>The dialog that asks before leaving the room; nothing pauses while it is open.</summary>
    public void OnlineLeaveMenu()
    {
        var m = Modal("対戦から抜けますか？");
        FlowUI.Text(m, "対戦中なら、この試合は無効になります。\n通信中の時間は止まりません。", 48, 345, 384, 104, 18, Palette.Muted);
        FlowUI.Button(m, "対戦をつづける", 48, 461, 384, 55, Palette.Mint, Palette.Ink, CloseModal, 18);
        FlowUI.Button(m, "部屋から抜ける", 48, 540, 384, 54, Palette.Panel, Palette.Cream, OpenOnline, 17);
    }

    /// <summary>Ends the attempt and forgets everything of the room.</summary>
    public void CloseOnline()
    {
        var room = online;
        online = null;
        room?.Dispose();
    }

    /// <summary>The failure screen; callers close the room first.</summary>
    public void OnlineFailure(string message) => Show(new OnlineErrorScreen(this, message));

    /// <summary>The end of a room whose last state is "finished": the result, for a match played out or cut short.</summary>
    public void OnlineResult()
    {
        var room = online;
        var normal = room?.State?.reason == "match_complete" && room.World is { Finished: true };
        var winner = room?.World?.Winner ?? Side.Neutral;
        var reason = room?.State?.reason ?? "";
        var opponent = room?.OpponentName;
        CloseOnline();
        Show(new OnlineResultScreen(this, normal, winner, reason, opponent));
    }

    /// <summary>The room went to the background with the program: it is closed, and the player told why.</summary>
    internal void LeaveOnlineForBackground()
    {
        if (online is null) return;
        CloseOnline();
        OnlineFailure(LeftAppMessage);
    }

    /// <summary>
    /// Once a frame, first: the join's outcome, up to 40 of the room's texts, the sweep of sends, the room's health,
    /// then the battle's own work or the waiting room's hint.
    /// </summary>
    internal void PumpOnline()
    {
        var room = online;
        if (room is null) return;

        if (room.Joining is { IsCompleted: true } joining)
        {
            room.Joining = null;
            if (!joining.IsCompletedSuccessfully)
            {
                _ = joining.Exception;
                var error = room.Connection.Error;
                CloseOnline();
                OnlineFailure(error.Length > 0 ? error : JoinFailedMessage);
                return;
            }
            room.Code = joining.Result;
            if (Screen is OnlineConnectingScreen) BuildOnlineWaiting();
        }

        for (var n = 0; n < OnlineRules.MessagesPerFrame; n++)
        {
            if (!ReferenceEquals(online, room)) return;
            try
            {
                // The client cleans the names and checks a state's snapshot; a text that fails ends the room.
                if (!room.Connection.TryReadMessage(out var message)) break;
                room.MessagesRead++;
                room.LastMessage = Now;
                switch (message.type)
                {
                    case MessageKind.Welcome:
                        room.Side = message.side;
                        room.Code = message.code;
                        break;
                    case MessageKind.State:
                        ApplyOnlineState(message);
                        break;
                    case MessageKind.Ack:
                        AcknowledgeOnline(message);
                        break;
                    case MessageKind.Error:
                        var text = OnlineReason(message.reason);
                        CloseOnline();
                        if (message.reason == RoomReason.RoomNotFound)
                            Show(new OnlineErrorScreen(this, text, OnlineErrorScreen.CodeNotFoundTitle, OnlineErrorScreen.CodeNotFoundAdvice));
                        else
                            OnlineFailure(text);
                        return;
                }
            }
            catch (Exception error)
            {
                platform.Log("Online state: " + error.GetType().Name);
                CloseOnline();
                OnlineFailure(UnreadableMessage);
                return;
            }
        }
        if (!ReferenceEquals(online, room)) return;

        room.Orders.Sweep();

        if (room.Joining is null && (!room.Connection.IsConnected || Now - room.LastMessage > OnlineRules.SilenceSeconds))
        {
            var error = room.Connection.Error;
            CloseOnline();
            OnlineFailure(error.Length > 0 ? error : LostMessage);
            return;
        }

        if (Screen is OnlineBattleScreen battle && room.World is not null)
        {
            battle.BattleFrame();
            return;
        }
        (Screen as OnlineWaitingScreen)?.UpdateHint();
    }

    /// <summary>Applies one "state": the snapshot replaces the view, and the phase decides the screen.</summary>
    public void ApplyOnlineState(RoomMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var room = online ?? throw new InvalidOperationException("No room is open.");
        // The room client has checked the phase and the snapshot; a state before the welcome has no side to see from.
        if (room.Side == 0)
            throw new FormatException("A state came before the welcome.");
        var startsNow = message.phase == RoomPhases.Playing && room.State?.phase != RoomPhases.Playing;
        var world = message.ToMatch(room.Side);
        room.State = message;
        room.World = world;

        // The companion leaves the home to the player for the first moments.
        if (startsNow)
        {
            foreach (var island in world.Islands)
            {
                if (island.Owner == Side.Player && island.Kind == IslandKind.Home)
                {
                    room.Pilot.Reserve(island.Id, world.Time);
                    break;
                }
            }
        }

        if (message.phase == RoomPhases.Finished)
        {
            OnlineResult();
            return;
        }
        if (message.phase == RoomPhases.Waiting) return;

        if (Screen is OnlineBattleScreen battle)
        {
            battle.ShowSnapshot();
        }
        else
        {
            var dialogOpen = Dialog is not null;
            Show(new OnlineBattleScreen(this, room));
            if (dialogOpen) OnlineLeaveMenu();
            battle = OnlineBattle!;
        }

        if (room.Selected >= 0 && world.Find(room.Selected) is not { Owner: Side.Player })
            battle.ClearSelection();
    }

    /// <summary>The server's answer to one of our orders: the island's wait, and a lesson from an accepted manual order.</summary>
    public void AcknowledgeOnline(RoomMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (online is not { } room) return;
        var order = room.Orders.Acknowledge(message.id, message.accepted, Now);
        if (order is null) return;
        if (message.accepted)
        {
            if (!order.Human || order.Scene is null) return;
            var memory = Learner.Teach(order.Scene, Side.Player, Brain, order.Move);
            if (memory is null) return;
            Save.LastLesson = memory.Label;
            Save.Introduced = true;
            Persist();
            room.ShowNotice("あなたの一手を、相棒も覚えました。", Now);
        }
        else if (order.Human)
        {
            room.ShowNotice("その出撃は間に合いませんでした。島の状態を見て、もう一度。", Now);
        }
    }

    [OpenTarget("online", "online")]
    private bool OpenOnlineTarget(string? argument)
    {
        if (argument is not null) return false;
        OpenOnline();
        return true;
    }
}
