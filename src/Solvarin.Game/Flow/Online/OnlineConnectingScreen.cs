/*
 * Draws a fixed page once on entry and reads nothing of the join in progress, so moving on when it
 * succeeds or fails is left to code outside this class.
 */
namespace Solvarin.Game;

/// <summary>While the room is being made and joined.</summary>
internal sealed class OnlineConnectingScreen(FlowGame game) : RoomScreen(game)
{
    public override string Id => "online-connecting";

    public override void Enter()
    {
        var p = NewPage(Id);
        Game.Header("ONLINE BATTLE", "海につないでいます。", "部屋と通信を確認しています。");
        FlowUI.Text(p, "一人用の相棒・進行は、そのままです。", 28, 254, 424, 70, 18, Palette.Muted);
        FlowUI.Button(p, "やめる", 24, 780, 432, 58, Palette.Panel, Palette.Cream, Game.OpenOnline, 18);
    }
}
