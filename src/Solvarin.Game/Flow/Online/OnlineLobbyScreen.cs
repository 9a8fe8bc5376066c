/*
 * Builds the page where a player picks between two ways into a room, both ending in
 * Game.JoinOnline: with null for a new room, or with the typed code. Enter creates the code field
 * and shares it through RoomCodeInput and Game.nameField, so neither refers to this page's field
 * before Enter has run.
 */
namespace Solvarin.Game;

/// <summary>The entrance to online play: make a room, or join a friend's by its code.</summary>
internal sealed class OnlineLobbyScreen(FlowGame game) : Screen(game)
{
    public override string Id => "online-lobby";

    /// <summary>The code field.</summary>
    public FlowNameInput? RoomCodeInput { get; private set; }

    public override void Enter()
    {
        var p = NewPage(Id);
        Game.Header("YOU + YOUR COMPANION", "相棒と、オンライン対戦", "あなたが指揮する。育てた相棒が、ほかの島を支える。");

        FlowUI.Panel(p, 24, 190, 432, 163, Palette.Panel);
        FlowUI.Text(p, "人＋相棒  vs  人＋相棒", 42, 210, 396, 32, 23, Palette.Mint, bold: true);
        FlowUI.Text(p, "同じ兵を使い、同じ出撃間隔で戦います。\n手動の一手を相棒が学び、支援に使います。\n友達と合言葉で参加する、90秒の勝負です。",
            42, 258, 396, 80, 16, Palette.Cream);

        // Null stands for "no code yet": OnlineRoom.ConnectOnline creates a room when its code is
        // null, and joins directly otherwise.
        FlowUI.Button(p, "部屋を作って、友達を招待", 24, 376, 432, 61, Palette.Mint, Palette.Ink, () => Game.JoinOnline(null), 20);

        FlowUI.Text(p, "友達の合言葉（英数字8文字）", 24, 466, 432, 30, 16, Palette.Muted);
        var well = FlowUI.Panel(p, 24, 509, 432, 62, Palette.Panel);
        well.TakesPointer = true;
        var field = well.Add(new FlowNameInput("Room code input", 0, 0, 432, 62)
        {
            KeyboardPrompt = "合言葉（8文字）",
            CharacterLimit = OnlineRules.CodeLength,
            OnValidateInput = FlowGame.ValidateRoomCodeCharacter,
        });
        field.TextComponent = FlowUI.Text(well, "", 16, 0, 400, 62, 27, Palette.Cream, bold: true);
        field.Placeholder = FlowUI.Text(well, "合言葉を入力", 16, 0, 400, 62, 20, Palette.Muted);
        RoomCodeInput = field;
        Game.nameField = field;

        // The lambda reads the text at the press, not while the page is built, so it passes
        // whatever has been typed by then, even an incomplete code.
        FlowUI.Button(p, "合言葉で参加", 24, 585, 432, 57, Palette.Cream, Palette.Ink, () => Game.JoinOnline(field.Text), 19);

        FlowUI.Text(p, "表示名には相棒の名前を使います。\n名前と対戦操作を対戦サーバーへ送り、相手に表示します。\nAIの重み・過去の学習記録は送信しません。",
            28, 673, 424, 84, 14, Palette.Muted);
        FlowUI.Text(p, "通信が切れた試合は無効。ランダム対戦・順位表はありません。", 28, 774, 424, 49, 13, Palette.Muted);
        FlowUI.Button(p, "ホーム", 24, 836, 432, 48, Palette.Panel, Palette.Cream, Game.Home, 17);
    }
}
