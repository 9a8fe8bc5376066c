namespace Solvarin.Game;

/// <summary>The room is made and joined: its code, waiting for the friend.</summary>
internal sealed class OnlineWaitingScreen(FlowGame game, OnlineRoom room) : RoomScreen(game)
{
    private const string Hint = "友達も「オンラインで対戦」から参加できます。";

    private UiText? hint;

    public override string Id => "online-waiting";

    public override void Enter()
    {
        var p = NewPage(Id);
        Game.Header("PRIVATE ROOM", "友達を待っています。", "同じ合言葉で参加すると、3秒後に対戦を始めます。");
        FlowUI.Panel(p, 24, 225, 432, 156, Palette.Panel);
        FlowUI.Text(p, "合言葉", 24, 241, 432, 28, 15, Palette.Muted, align: 4);
        FlowUI.Text(p, room.Code, 24, 289, 432, 65, 42, Palette.Mint, bold: true, align: 4);
        FlowUI.Button(p, "合言葉をコピー", 24, 411, 432, 59, Palette.Mint, Palette.Ink, CopyCode, 20);
        hint = FlowUI.Text(p, Hint, 28, 494, 424, 67, 17, Palette.Cream, align: 4);
        FlowUI.Text(p, "部屋は5分で閉じます。対戦が始まるまでは\nあなたの学習・兵・戦績は変わりません。", 28, 599, 424, 72, 16, Palette.Muted, align: 4);
        FlowUI.Button(p, "部屋を閉じる", 24, 808, 432, 62, Palette.Panel, Palette.Cream, Game.OpenOnline, 18);
    }

    private void CopyCode()
    {
        Game.SetClipboard(room.Code);
        room.ShowNotice("合言葉をコピーしました。", Game.Now);
        UpdateHint();
    }

    /// <summary>The hint line: a passing notice while it lasts.</summary>
    public void UpdateHint()
    {
        if (hint.Exists()) hint!.Value = room.ActiveNotice(Game.Now) ?? Hint;
    }

    // No match exists yet: the back key leaves the room, as "部屋を閉じる" does, with no dialog about a match.
    public override void Back()
    {
        if (Game.Dialog is not null)
        {
            Game.CloseModal();
            return;
        }
        Game.OpenOnline();
    }
}
