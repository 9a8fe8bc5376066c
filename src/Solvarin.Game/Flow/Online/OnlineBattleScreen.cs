using System.Numerics;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.Game;

/// <summary>
/// The online battle: the server's snapshot on the shared board view, the player's orders by touch and the
/// companion's on the free islands. The server steps the match; this screen only shows it and sends orders.
/// </summary>
internal sealed class OnlineBattleScreen : RoomScreen
{
    private const string PlayHint = "島をなぞって指揮しよう。相棒も同時に動きます。";
    private const string SoloHint = "支援OFF。あなたが軍全体を動かしています。";
    private const string NotReady = "出撃の準備中か、道がつながっていません。";

    private readonly OnlineRoom room;
    private UiText? clock, control, hint;

    // As on the solo board: the island selected before a press on another own island joined to it, so a plain
    // tap there still orders from it, while a drag orders from the pressed island.
    private int tapFrom = -1;

    public OnlineBattleScreen(FlowGame game, OnlineRoom room) : base(game)
    {
        this.room = room;
        View = new BoardView(room.World ?? throw new ArgumentException("The room has no snapshot yet.", nameof(room)))
        {
            Down = OnlinePointerDown,
            Drag = OnlinePointerDrag,
            Up = OnlinePointerUp,
            Blocked = () => Game.Dialog is not null,
        };
    }

    public override string Id => "online-battle";

    /// <summary>The board region, drawing the latest snapshot.</summary>
    internal BoardView View { get; }

    /// <summary>The board of the page.</summary>
    internal FlowArt? Board => View.Art;

    internal OnlineRoom Room => room;

    public override void Enter() => BuildOnlineBattle();

    public override void Back()
    {
        if (Game.Dialog is not null)
        {
            Game.CloseModal();
            return;
        }
        Game.OnlineLeaveMenu();
    }

    /// <summary>Builds the page from the room's fields; the selection, pending orders and waits stay.</summary>
    public void BuildOnlineBattle()
    {
        var p = NewPage(Id);
        FlowUI.Text(p, "共闘オンライン  /  " + room.Code, 24, 22, 338, 25, 13, Palette.Mint, bold: true);
        FlowUI.Button(p, "退出", 398, 16, 58, 42, Palette.Panel, Palette.Muted, Game.OnlineLeaveMenu, 14);

        Game.NameLabel(p, 24, 65, 226, 39, 24);
        var versus = FlowUI.Text(p, "vs " + (room.OpponentName ?? "相手"), 250, 65, 206, 39, 21, Palette.Coral, bold: true, align: 5);
        versus.BestFit = true;
        versus.MinSize = 13f;

        clock = FlowUI.Text(p, "1:30", 344, 119, 108, 32, 25, Palette.Cream, bold: true, align: 5);
        FlowUI.Text(p, "同じ軍を、あなたと相棒で。", 24, 122, 318, 28, 15, Palette.Muted);

        FlowUI.Panel(p, 24, 167, 432, 72, Palette.Panel);
        hint = FlowUI.Text(p, "", 40, 179, 400, 49, 16, Palette.Cream);

        var art = View.Build(p, room.Selected, null, OnlineBoardTop);
        art.OnCapture = (side, _) =>
        {
            if (side == Side.Player) Game.Sound.Play(1);
        };

        control = FlowUI.Text(p, "", 24, 665, 432, 33, 14, Palette.Muted, align: 4);

        FlowUI.Text(p, "送り出す兵力", 24, 712, 155, 32, 14, Palette.Muted);
        for (var i = 0; i < OnlineRules.Shares.Count; i++)
        {
            var share = OnlineRules.Shares[i];
            var on = share == room.Ratio;
            FlowUI.Button(p, OnlineRules.ShareLabel(share), 185 + 89 * i, 707, 83, 42,
                on ? Palette.Cream : Palette.Panel, on ? Palette.Ink : Palette.Muted, () =>
                {
                    room.Ratio = share;
                    BuildOnlineBattle();
                }, 15);
        }

        FlowUI.Button(p, room.Assist ? "相棒の支援：ON" : "相棒の支援：OFF", 24, 772, 432, 59,
            room.Assist ? Palette.Mint : Palette.Panel, room.Assist ? Palette.Ink : Palette.Cream, () =>
            {
                room.Assist = !room.Assist;
                BuildOnlineBattle();
            }, 20);
        FlowUI.Text(p, "触れた島はあなたに。ほかの島を相棒が支えます。\nオンラインでは時間は止まりません。", 24, 843, 432, 47, 13, Palette.Muted, align: 4);

        UpdateOnlineLabels();
    }

    /// <summary>Top of the water panel: the online page has a taller heading than the solo battle.</summary>
    private const float OnlineBoardTop = 254f;

    /// <summary>The room holds a new snapshot: the board draws it.</summary>
    public void ShowSnapshot()
    {
        if (room.World is not { } world) return;
        View.World = world;
        Board?.ShowSnapshot(world);
    }

    /// <summary>Brings every label up to the snapshot and the room.</summary>
    public void UpdateOnlineLabels()
    {
        if (room.World is not { } world || Board is not { } art) return;
        art.Selected = room.Selected;
        View.UpdateLabels();
        // Each line is made again only when what it shows changes, so a quiet frame allocates nothing.
        if (clock.Exists())
        {
            var seconds = OnlineRules.ClockSeconds(world.Time);
            if (seconds != shownClock.Seconds) shownClock = (seconds, OnlineRules.FormatClock(seconds));
            clock!.Value = shownClock.Text;
        }
        if (control.Exists())
        {
            var counts = OnlineRules.IslandCounts(world);
            if (counts != shownControl.Counts) shownControl = (counts, OnlineRules.FormatControl(counts.Own, counts.Other));
            control!.Value = shownControl.Text;
        }
        if (hint.Exists())
        {
            // A toast (the save store's warning after a lesson that could not be written) outranks the notices.
            hint!.Value = room.Phase == RoomPhases.Countdown ? CountdownLine(room.State!.remainingCountdown)
                : Game.ToastActive ? Game.transient
                : room.ActiveNotice(Game.Now) ?? (room.Assist ? PlayHint : SoloHint);
        }
    }

    // What the clock, the island count and the countdown last showed, and the numbers they were made from.
    private (int Seconds, string Text) shownClock = (-1, "");
    private ((int Own, int Other) Counts, string Text) shownControl = ((-1, -1), "");
    private (int Seconds, string Text) shownCountdown = (-1, "");

    private string CountdownLine(float remaining)
    {
        var seconds = OnlineRules.CountdownSeconds(remaining);
        if (seconds != shownCountdown.Seconds) shownCountdown = (seconds, OnlineRules.FormatCountdown(seconds));
        return shownCountdown.Text;
    }

    /// <summary>Whether island <paramref name="source"/> may be given an order now.</summary>
    public bool OnlineCanOrder(int source) => ReferenceEquals(Game.online, room) && room.CanOrder(source, Game.Now);

    /// <summary>The battle's work of a frame, after the room's texts: the held island, the assist, the board.</summary>
    public void BattleFrame()
    {
        if (room.World is not { } world) return;
        if (room.Selected >= 0) room.Pilot.Reserve(room.Selected, world.Time);
        if (room.Playing && room.Assist && room.NextDecision <= world.Time + OnlineRules.AssistTolerance)
        {
            room.NextDecision = OnlineRules.NextAssistDecision(room.NextDecision, world.Time);
            foreach (var move in room.Pilot.Decide(world, Game.Brain))
            {
                if (!move.Hold && OnlineCanOrder(move.From)) SendOnlineMove(move, human: false);
            }
        }
        Board?.Refresh();
        UpdateOnlineLabels();
    }

    /// <summary>Records and sends one order; a manual one keeps the snapshot it was made on, to teach from.</summary>
    public void SendOnlineMove(Move move, bool human)
    {
        if (!OnlineCanOrder(move.From) || room.World is not { } world) return;
        if (room.Orders.Record(move, human ? world.Clone() : null, human) is not { } id) return;
        room.Orders.Track(room.Connection.SendOrder(id, move.From, move.To, move.Ratio, CancellationToken.None));
    }

    /// <summary>A manual order from the selected island to <paramref name="to"/>.</summary>
    public void OnlineSendTo(int to)
    {
        var world = room.World;
        var from = room.Selected;
        if (world is not null && OnlineCanOrder(from) && world.Connected(from, to))
        {
            SendOnlineMove(new Move(from, to, room.Ratio), human: true);
            room.Pilot.Reserve(from, world.Time);
            ClearSelection();
            return;
        }
        room.ShowNotice(NotReady, Game.Now);
        UpdateOnlineLabels();
    }

    /// <summary>Drops the selection and the drag line.</summary>
    public void ClearSelection()
    {
        room.Selected = -1;
        if (Board is { } art)
        {
            art.Selected = -1;
            art.Dragging = false;
        }
    }

    public void OnlinePointerDown(Vector2 point)
    {
        if (Game.Dialog is not null || !room.Playing || room.World is not { } world || Board is not { } art) return;
        tapFrom = -1;
        var hit = art.Hit(point);
        if (hit < 0)
        {
            ClearSelection();
            return;
        }
        var own = world.Find(hit) is { Owner: Side.Player };
        if (room.Selected >= 0 && hit != room.Selected)
        {
            if (!own)
            {
                OnlineSendTo(hit);
                return;
            }
            // Another own island starts a new order from it.
            if (world.Find(room.Selected) is { Owner: Side.Player } && world.Connected(room.Selected, hit))
                tapFrom = room.Selected;
        }
        if (!own) return;
        room.Selected = hit;
        room.Pilot.Reserve(hit, world.Time);
        art.Selected = hit;
        art.Dragging = true;
        art.Pointer = point;
    }

    public void OnlinePointerDrag(Vector2 point)
    {
        if (Game.Dialog is not null || room.Selected < 0 || room.World is not { } world || Board is not { } art) return;
        room.Pilot.Reserve(room.Selected, world.Time);
        art.Pointer = point;
        art.Dragging = true;
    }

    public void OnlinePointerUp(Vector2 point)
    {
        if (Board is not { } art) return;
        art.Dragging = false;
        var from = tapFrom;
        tapFrom = -1;
        if (Game.Dialog is not null || room.Selected < 0) return;
        var hit = art.Hit(point);
        if (hit >= 0 && hit != room.Selected)
        {
            OnlineSendTo(hit);
        }
        else if (hit == room.Selected && from >= 0)
        {
            room.Selected = from;
            art.Selected = from;
            OnlineSendTo(hit);
        }
    }
}
