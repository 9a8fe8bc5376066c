namespace Solvarin.Game;

// The commemorative card: the result page taken as a PNG into the cache, and handed on with a line about the
// companion (on the desktop: the line on the clipboard, the picture opened in the default image viewer).
public sealed partial class FlowGame
{
    /// <summary>Pixels per page unit of a card: 960×1800 whatever the window, crisp on any screen.</summary>
    public const float CardScale = 2f;

    internal const string CardSharedToast = "紹介文をコピーして、カードを開きました。";

    /// <summary>Where cards are written; tests point it at a folder of their own.</summary>
    internal CardFolder cardFolder = new(CardFolder.ResolveCacheDirectory(Environment.GetEnvironmentVariable), TimeProvider.System);

    /// <summary>A capture is running on the result page (also while an overlay covers it).</summary>
    internal bool CapturingCard => (router.Covered ?? router.Current) is ResultScreen { Capturing: true };

    /// <summary>The last card written in this run; empty until then.</summary>
    internal string cardPath = "";

    private UiText? cardNotice;

    /// <summary>Starts taking the result page as a card; nothing while one is being taken or off the results.</summary>
    public void CaptureCard()
    {
        if (CapturingCard || Screen is not ResultScreen result || !page.Exists()) return;
        result.StartCapture(page!);
    }

    /// <summary>Hands the last card on: the share line on the clipboard, the picture in the default viewer.</summary>
    public void ShareStory()
    {
        if (!CardFolder.HoldsCard(cardPath))
        {
            ErrorDialog("カードを作り直してください", "一時保存した画像が見つかりません。\n結果画面からもう一度作成できます。");
            return;
        }

        try
        {
            platform.SetClipboard(ShareText.For(Brain.Name, Save.LastLesson));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShareFailed("the share text could not be copied (" + e.Message + ")");
            return;
        }
        var shared = cardPath;
        var dialog = modal;
        // A viewer that gives up after starting still ends in the dialog, if the player is still looking at this one.
        if (!platform.OpenFile(shared, () => Post(() =>
            {
                if (dialog is not null && ReferenceEquals(modal, dialog) && dialog.Exists()) NoViewer(shared, "the default handler could not show " + shared);
            })))
        {
            NoViewer(shared, "no program opened " + shared);
            return;
        }

        Toast(CardSharedToast);
        // Toasts show in a battle's lesson line; over the card dialog the line says it instead.
        if (cardNotice.Exists() && cardNotice!.ActiveInHierarchy) cardNotice.Value = CardSharedToast;
    }

    /// <summary>Hides the card dialog's notice once its toast has run out.</summary>
    internal void RefreshCardNotice()
    {
        if (cardNotice.Exists() && cardNotice!.Value.Length > 0 && !(ToastActive && transient == CardSharedToast))
            cardNotice.Value = "";
    }

    /// <summary>Writes <paramref name="cardPage"/> as a new card; its path, or null after logging why not.</summary>
    internal string? WriteCard(UiElement cardPage)
    {
        string path;
        try
        {
            cardFolder.Create();
            if (cardFolder.RemoveOld() is { } cleanup) platform.Log("Old card cleanup: " + cleanup);
            path = cardFolder.NewCardPath();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            platform.Log("Card export: " + e.Message);
            return null;
        }

        if (CaptureElement(cardPage, path, CardScale) && CardFolder.HoldsCard(path)) return path;
        platform.Log("Card export: the card could not be written to " + path);
        // A half-written card is of no use to anyone; the name is ours alone.
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The dialog after a card was written.</summary>
    internal void CardReady()
    {
        var dialog = Modal("戦いを、思い出に。");
        FlowUI.Text(dialog, "勝敗と相棒の教えを、記念カードに。\n共有先を選んで、画像を渡せます。", 48, 338, 384, 70, 17, Palette.Muted);
        FlowUI.Button(dialog, "相棒の戦いを紹介する", 48, 436, 384, 55, Palette.Cream, Palette.Ink, ShareStory, 17);
        cardNotice = FlowUI.Text(dialog, "", 48, 496, 384, 40, 14, Palette.Mint, align: 4);
        FlowUI.Button(dialog, "戻る", 48, 542, 384, 55, Palette.Mint, Palette.Ink, CloseModal, 18);
    }

    /// <summary>The dialog after a card could not be written.</summary>
    internal void CardSaveFailed()
    {
        var dialog = Modal("保存できませんでした");
        FlowUI.Text(dialog, "端末の空き容量を確認して、\nもう一度お試しください。", 48, 350, 384, 110, 17, Palette.Muted);
        FlowUI.Button(dialog, "戻る", 48, 542, 384, 55, Palette.Mint, Palette.Ink, CloseModal, 18);
    }

    /// <summary>The card is saved and the line copied, but nothing shows pictures: where the card is, and a way there.</summary>
    private void NoViewer(string card, string why)
    {
        platform.Log("Card export: " + why);
        var dialog = Modal("カードは保存しました");
        var body = FlowUI.Text(dialog, NoViewerText, 48, 320, 384, 54, 15, Palette.Muted);
        var folder = Path.GetDirectoryName(card) ?? card;
        // The path on two lines, folder and name, each shrinking to fit rather than being cut.
        foreach (var (line, y) in new[] { (folder + Path.DirectorySeparatorChar, 380f), (Path.GetFileName(card), 406f) })
        {
            var text = FlowUI.Text(dialog, line, 48, y, 384, 24, 14, Palette.Cream);
            text.Wrap = false;
            text.BestFit = true;
            text.MinSize = 8;
        }
        var notice = FlowUI.Text(dialog, "", 48, 500, 384, 40, 14, Palette.Mint, align: 4);
        FlowUI.Button(dialog, "フォルダを開く", 48, 444, 186, 48, Palette.Cream, Palette.Ink, () =>
        {
            if (!platform.OpenFolder(folder)) notice.Value = "フォルダを開けませんでした。上の場所から探してね。";
        }, 16);
        FlowUI.Button(dialog, "場所をコピー", 246, 444, 186, 48, Palette.Line, Palette.Cream, () =>
        {
            platform.SetClipboard(card);
            body.Value = PathCopiedText;
            notice.Value = "カードの場所をコピーしました。";
        }, 16);
        FlowUI.Button(dialog, "戻る", 48, 550, 384, 53, Palette.Mint, Palette.Ink, CloseModal, 18);
    }

    internal const string NoViewerText = "画像を開くアプリが見つかりませんでした。\n紹介文はクリップボードにコピーしました。";
    internal const string PathCopiedText = "画像を開くアプリが見つかりませんでした。\n紹介文の代わりに、カードの場所をコピーしました。";

    private void ShareFailed(string why)
    {
        platform.Log("Card export: " + why);
        ErrorDialog("共有を開けませんでした", "画像を受け取れるアプリがあるか確認してね。");
    }

    private void ErrorDialog(string title, string body)
    {
        var dialog = Modal(title);
        FlowUI.Text(dialog, body, 48, 348, 384, 110, 17, Palette.Muted);
        FlowUI.Button(dialog, "戻る", 48, 550, 384, 53, Palette.Mint, Palette.Ink, CloseModal, 18);
    }
}
