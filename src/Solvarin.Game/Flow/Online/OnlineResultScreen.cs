/*
 * Shows how a match ended, using only the values given to the constructor, so the page needs no
 * live room. The normal flag picks between two sets of texts: a result by winner, or a notice that
 * the match was cut short with its reason.
 */
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The end of an online room: who won a match played out, or that it was cut short. No record changes.</summary>
internal sealed class OnlineResultScreen(FlowGame game, bool normal, Side winner, string reason, string? opponent) : Screen(game)
{
    public override string Id => "online-result";

    public override void Enter()
    {
        var p = NewPage(Id);
        // The normal flag is tested first, so winner is ignored for a match cut short; in a normal
        // one, a winner that is neither Player nor Enemy gets the draw title.
        var title = !normal ? "対戦を終了しました。"
            : winner == Side.Player ? "ふたりで、勝った。"
            : winner == Side.Enemy ? "次の作戦で、挑もう。"
            : "いい勝負だった。";
        Game.Header("CO-OP ONLINE", title, normal ? "あなたと相棒が、同じ軍で戦い抜きました。" : FlowGame.OnlineReason(reason));

        var art = FlowUI.Art(p, 130, 201, 220, 190);
        art.Mascot = true;
        art.TakesPointer = false;
        Mascot = art;
        Game.NameLabel(p, 24, 414, 432, 44, 30, align: 4);
        FlowUI.Text(p, "vs " + (opponent ?? "相手"), 24, 472, 432, 36, 21, Palette.Coral, bold: true, align: 4);
        FlowUI.Text(p, normal ? "手動で教えた判断は、相棒が持ち帰ります。\n一人用の海でも同じ相棒を使えます。" : "切断された試合に勝敗はつけません。",
            28, 546, 424, 74, 17, Palette.Muted, align: 4);

        FlowUI.Button(p, "部屋を作って、もう一戦", 24, 669, 432, 61, Palette.Mint, Palette.Ink, () => Game.JoinOnline(null), 20);
        FlowUI.Button(p, "合言葉で参加", 24, 745, 432, 55, Palette.Cream, Palette.Ink, Game.OpenOnline, 18);
        FlowUI.Button(p, "ホーム", 24, 823, 432, 52, Palette.Panel, Palette.Cream, Game.Home, 18);
    }
}
