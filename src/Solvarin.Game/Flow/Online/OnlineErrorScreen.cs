namespace Solvarin.Game;

/// <summary>The room ended by a failure: what happened, and that the saved companion is safe.</summary>
internal sealed class OnlineErrorScreen(FlowGame game, string message, string title = OnlineErrorScreen.EndedTitle,
    string advice = OnlineErrorScreen.EndedAdvice) : Screen(game)
{
    internal const string EndedTitle = "接続を終了しました。";
    private const string EndedAdvice = "保存した相棒と、一人用の進行は残っています。\n通信を確認して、部屋を作り直してください。";

    /// <summary>A code the server has no open room for: the code, not the connection, is what to check.</summary>
    internal const string CodeNotFoundTitle = "合言葉が見つかりませんでした。";
    internal const string CodeNotFoundAdvice = "保存した相棒と、一人用の進行は残っています。\n合言葉を確かめて、もう一度入力してください。";

    public override string Id => "online-error";

    /// <summary>The message shown.</summary>
    public string Message => message;

    public override void Enter()
    {
        var p = NewPage(Id);
        Game.Header("CONNECTION", title, message);
        FlowUI.Text(p, advice, 28, 263, 424, 110, 18, Palette.Muted);
        FlowUI.Button(p, "対戦の入口へ", 24, 730, 432, 60, Palette.Mint, Palette.Ink, Game.OpenOnline, 20);
        FlowUI.Button(p, "ホーム", 24, 810, 432, 56, Palette.Panel, Palette.Cream, Game.Home, 18);
    }
}
