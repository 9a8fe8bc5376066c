/*
 * Drives the result screen through making a souvenir card and then sharing it, in a headless game.
 * Each test case gets a fresh harness and temporary cache, and the constructor points the game at
 * that cache before a screen is shown. ResultOf brings up the result screen. A click on the card
 * button then puts the mark on the page and hides the buttons, and the following Frame writes the
 * PNG, restores the page and opens the dialog. That is why most tests click, call Frame, and look
 * at the files and texts after that.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Headless;
using Solvarin.Game.Tests.Sharing;

namespace Solvarin.Game.Tests.Screens;

public sealed class ShareCardTests : IDisposable
{
    private const string CardButton = "記念カードを作る";
    private const string ShareButton = "相棒の戦いを紹介する";
    private const string CardDialog = "戦いを、思い出に。";

    private readonly ScreenHarness h = new();
    private readonly TempFolder cache = new();

    /// <summary>
    /// The folder uses the system clock, so tests that care about a card's age must date their
    /// files relative to the real current time.
    /// </summary>
    public ShareCardTests() => h.Game.cardFolder = new CardFolder(cache.Root, TimeProvider.System);

    public void Dispose()
    {
        h.Dispose();
        cache.Dispose();
    }

    /// <summary>
    /// Read from the game on each call, so it follows a test that swaps cardFolder halfway.
    /// </summary>
    private string CardDirectory => h.Game.cardFolder.DirectoryPath;

    /// <summary>
    /// The folder may not exist before the first card is made, and GetFiles would throw then, so a
    /// missing folder counts as no cards.
    /// </summary>
    private string[] Cards() => Directory.Exists(CardDirectory) ? Directory.GetFiles(CardDirectory) : [];

    /// <summary>
    /// Takes a snapshot of the button objects. Tests keep the list and check the same instances
    /// again after the page has been changed or left.
    /// </summary>
    private List<UiButton> PageButtons() => h.Game.Page!.Descendants().OfType<UiButton>().ToList();

    /// <summary>
    /// Searches the page it is given rather than the current one, so a page that has already been
    /// left can still be checked for a leftover mark.
    /// </summary>
    private bool BrandingOn(UiElement page) => page.Descendants().Any(e => e.Name == CardBranding.ElementName);

    // Plays a chapter (or an endless sea) to the given end and shows its result screen.
    private void ResultOf(Side winner, int sea = 0)
    {
        // A positive sea selects an expedition. The three counters are set to sea - 1, so for sea
        // 4 the save says that three were attempted, won and cleared; zero plays chapter 0
        // instead.
        if (sea > 0)
        {
            h.Game.Save.ExpeditionCleared = h.Game.Save.ExpeditionWins = h.Game.Save.ExpeditionAttempts = sea - 1;
            h.Game.StartExpedition(sea, teaching: false);
        }
        else
        {
            h.Game.StartChapter(0, teaching: false);
        }
        var world = h.Game.World!;
        // The end is set by hand instead of being fought out. The next Frame notices it and
        // switches to the result screen, and the assert stops a test early if that did not happen.
        world.Finished = true;
        world.Winner = winner;
        h.Frame();
        Assert.Equal("result", h.Game.CurrentScreen);
    }

    private static (byte, byte, byte) Rgb(Color c)
    {
        // Red sits in the top byte and alpha in the lowest; the casts drop the higher bits.
        // 0x11223344 gives (0x11, 0x22, 0x33), so alpha plays no part in the comparison.
        var v = c.ToRgba32();
        return ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8));
    }

    private static (byte, byte, byte) At((int Width, int Height, byte[] Rgba) png, float pageX, float pageY)
    {
        // Page units are scaled to pixels and truncated. Pixels are stored row by row with four
        // bytes each, so in an image 960 wide pixel (2, 1) starts at byte (960 + 2) * 4 = 3848.
        int x = (int)(pageX * FlowGame.CardScale), y = (int)(pageY * FlowGame.CardScale);
        var i = (y * png.Width + x) * 4;
        return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
    }

    [Theory]
    [InlineData(Side.Player, 0, "ふたりで、勝った。")]
    [InlineData(Side.Enemy, 4, "この相手を、越えよう。")]
    public void TheCardShowsTheResultWithTheMarkInPlaceOfTheButtons(Side winner, int sea, string title)
    {
        ResultOf(winner, sea);
        var page = h.Game.Page!;
        // Collected before the click, so that the same buttons can be checked while they are
        // hidden and again once they are back.
        var buttons = PageButtons();

        h.Click(CardButton);

        // The frame on screen is the card: the mark shows, no button does, nothing is written yet.
        Assert.True(h.ShowsText("SOLVARIN"));
        Assert.True(h.ShowsText("教える。任せる。きみらしく育つ。"));
        Assert.All(buttons, b => Assert.False(b.ActiveInHierarchy));
        Assert.Empty(Cards());
        Assert.True(h.Game.CapturingCard);

        h.Frame();

        var card = Assert.Single(Cards());
        // The name has to match the pattern that the cleanup accepts, or this card would never be
        // cleared out later.
        Assert.True(CardFolder.IsCardName(Path.GetFileName(card)), card);
        Assert.Equal(card, h.Game.cardPath);
        Assert.True(h.ShowsText(CardDialog));
        Assert.True(h.HasButton(ShareButton));
        Assert.False(h.Game.CapturingCard);
        Assert.False(BrandingOn(page));
        // This checks each button's own flag, whereas the check during the capture also accepts a
        // button hidden through its parent.
        Assert.All(buttons, b => Assert.True(b.Active));

        // The written file is decoded and sampled at page positions, so the test covers the saved
        // pixels and not just the elements on screen.
        var png = PngFile.Read(card);
        Assert.Equal((960, 1800), (png.Width, png.Height));
        Assert.True(h.ShowsText(title));
        Assert.Equal(Rgb(Palette.Mint), At(png, 24 + 200, 649 + 17.5f));       // the mark's rule
        Assert.Equal(Rgb(Palette.Ink), At(png, 250, 752));                   // where the card button was
        Assert.Equal(Rgb(Palette.Panel), At(png, 30, 500));                  // the result's card
    }

    [Fact]
    public void TheButtonPressedTwiceInOneFrameTakesOneCard()
    {
        ResultOf(Side.Player);
        var buttons = PageButtons();
        var hidden = buttons[^1];
        hidden.Active = false;  // a button the page keeps hidden stays hidden afterwards
        // The point is measured while the button still shows. Raw presses at that point let the
        // second one land there whatever the first has done to the page.
        var centre = h.Host.FindButton(CardButton)!.ScreenRect().Center;

        h.Host.Down(centre);
        h.Host.Up(centre);
        h.Host.Down(centre);
        h.Host.Up(centre);
        h.Frame();
        // A direct call between two frames must not lead to a second card either.
        h.Game.CaptureCard();
        h.Frame();

        Assert.Single(Cards());
        // Putting the page back must restore the earlier state of each button, not simply switch
        // them all on.
        Assert.All(buttons, b => Assert.Equal(!ReferenceEquals(b, hidden), b.Active));
        Assert.True(h.ShowsText(CardDialog));
        // Counts marks and dialogs together: a mark left behind or a second dialog would make it
        // two.
        Assert.Single(h.Game.Canvas.Root.Descendants(), e => e.Name == CardBranding.ElementName || e.Name == "Dialog");
    }

    /// <summary>
    /// The ways a test leaves the result screen after a card was asked for and before its file is
    /// written.
    /// </summary>
    public enum WayOut
    {
        BackKey,
        PostedBattleStart,
        Quit,
    }

    [Theory]
    [InlineData(WayOut.BackKey)]
    [InlineData(WayOut.PostedBattleStart)]
    [InlineData(WayOut.Quit)]
    public void LeavingDuringTheCaptureFrameWritesNothingAndPutsThePageBack(WayOut way)
    {
        ResultOf(Side.Player);
        var page = h.Game.Page!;
        var buttons = PageButtons();

        switch (way)
        {
            case WayOut.BackKey:
                // Started by a tool between frames, then the back key in the very frame that shows the card.
                h.Game.CaptureCard();
                h.Host.PressBack();
                Assert.Equal("home", h.Game.CurrentScreen);
                break;
            case WayOut.PostedBattleStart:
                h.Click(CardButton);
                // The posted action takes effect during the next Frame, which is the same frame
                // that would otherwise write the card.
                h.Game.Post(() => h.Game.StartMatch(false));
                h.Frame();
                Assert.Equal("battle", h.Game.CurrentScreen);
                break;
            case WayOut.Quit:
                h.Click(CardButton);
                h.Game.Quit();
                break;
        }
        // Further frames give a late write the chance to show up before the folder is checked.
        h.Frames(3);

        Assert.Empty(Cards());
        Assert.Equal("", h.Game.cardPath);
        Assert.False(h.Game.CapturingCard);
        // The page was fetched before leaving, so this looks at the abandoned page itself, even
        // where another screen has replaced it.
        Assert.False(BrandingOn(page));
        Assert.All(buttons, b => Assert.True(b.Active));
    }

    [Theory]
    [InlineData("守りを固める")]
    [InlineData("")]
    public void SharingCopiesTheLineAndOpensTheCard(string lastLesson)
    {
        h.Game.Save.LastLesson = lastLesson;
        ResultOf(Side.Player);
        h.Click(CardButton);
        h.Frame();

        h.Click(ShareButton);

        Assert.Equal(ShareText.For(h.Game.Save.Brain!.Name, lastLesson), h.Host.Clipboard);
        // The equality above would also hold if ShareText.For quoted a lesson that was never
        // given, so this ties the lesson sentence to there being a lesson.
        Assert.Equal(lastLesson.Length > 0, h.Host.Clipboard.Contains(" 私が教えたのは「" + lastLesson + "」。", StringComparison.Ordinal));
        Assert.Equal([h.Game.cardPath], h.Host.Opened);
        Assert.True(h.ShowsText(FlowGame.CardSharedToast));
        Assert.True(h.ShowsText(CardDialog));

        // The toast runs out with time, while the dialog stays until it is closed.
        h.Host.Advance(5f);
        Assert.False(h.ShowsText(FlowGame.CardSharedToast));
        Assert.True(h.ShowsText(CardDialog));
    }

    /// <summary>
    /// The states in which sharing finds no usable card: no path was ever set, the file has zero
    /// bytes, or the file is gone.
    /// </summary>
    public enum LostCard
    {
        NeverMade,
        Emptied,
        Deleted,
    }

    [Theory]
    [InlineData(LostCard.NeverMade)]
    [InlineData(LostCard.Emptied)]
    [InlineData(LostCard.Deleted)]
    public void ACardThatIsGoneOrEmptyAsksToBeMadeAgain(LostCard lost)
    {
        ResultOf(Side.Player);
        if (lost == LostCard.NeverMade)
        {
            // Called directly, because without a card there is no card dialog whose share button
            // could be clicked.
            h.Game.ShareStory();
        }
        else
        {
            h.Click(CardButton);
            h.Frame();
            if (lost == LostCard.Emptied) File.WriteAllBytes(h.Game.cardPath, []);
            else File.Delete(h.Game.cardPath);
            h.Click(ShareButton);
        }
        h.Frame();

        Assert.True(h.ShowsText("カードを作り直してください"));
        Assert.True(h.ShowsText("一時保存した画像が見つかりません。\n結果画面からもう一度作成できます。"));
        // The card is checked before anything is copied or opened, so a lost card leaves the
        // clipboard untouched.
        Assert.Empty(h.Host.Opened);
        Assert.Equal("", h.Host.Clipboard);

        Assert.Equal(Palette.Mint, h.ButtonColor("戻る"));
        h.Click("戻る");
        Assert.Null(h.Game.Dialog);
        Assert.True(h.HasButton(CardButton));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAViewerTheDialogSaysWhereTheCardIsAndThatTheLineWasCopied(bool viewerGivesUpLater)
    {
        ResultOf(Side.Player);
        h.Click(CardButton);
        h.Frame();
        if (viewerGivesUpLater) h.Host.OpenFailsLater = true;
        else h.Host.OpenFails = true;

        h.Click(ShareButton);
        // This frame lets a failure that is reported after the open call reach the dialog.
        h.Frame();

        var card = h.Game.cardPath;
        var folder = Path.GetDirectoryName(card)!;
        Assert.True(h.ShowsText("カードは保存しました"));
        Assert.True(h.ShowsText(FlowGame.NoViewerText));
        Assert.True(h.ShowsText(folder + Path.DirectorySeparatorChar));
        Assert.True(h.ShowsText(Path.GetFileName(card)));
        // Unlike with a lost card, the line stays on the clipboard here, since the card itself
        // exists.
        Assert.Equal(ShareText.For(h.Game.Save.Brain!.Name, h.Game.Save.LastLesson), h.Host.Clipboard);
        Assert.Contains(h.Host.Logs, l => l.StartsWith("Card export: ", StringComparison.Ordinal));
        Assert.False(h.ShowsText(FlowGame.CardSharedToast));
        Assert.Equal(Palette.Mint, h.ButtonColor("戻る")); // a button, not the dialog's own colour

        h.Click("フォルダを開く");
        // OpenFails also refuses the folder, so that case must show the fallback text. With
        // OpenFailsLater the folder still opens.
        if (viewerGivesUpLater) Assert.Equal([folder], h.Host.OpenedFolders);
        else Assert.True(h.ShowsText("フォルダを開けませんでした。上の場所から探してね。"));

        h.Click("場所をコピー");
        // Copying the place replaces the share line that was on the clipboard until now.
        Assert.Equal(card, h.Host.Clipboard);
        Assert.True(h.ShowsText(FlowGame.PathCopiedText));

        h.Click("戻る");
        Assert.Null(h.Game.Dialog);
    }

    [Fact]
    public void MakingACardClearsOutOurWeekOldCardsOnly()
    {
        var now = DateTime.UtcNow;
        string In(string name) => Path.Combine(CardFolder.DirectoryName, name);
        // The names all carry a date in 2020, so age must come from the file time: the six-day-old
        // file below has an equally old name and is kept.
        var old = cache.Write(In("Solvarin-20200101-120000-0a1b2c3d.png"), now.AddDays(-8));
        // Each entry fails one condition: too young, a name that only starts like ours, a foreign
        // name, the cache root, a neighbouring folder.
        string[] kept =
        [
            cache.Write(In("Solvarin-20200101-120000-0a1b2c3e.png"), now.AddDays(-6)),
            cache.Write(In("Solvarin-mine.png"), now.AddDays(-30)),
            cache.Write(In("holiday.png"), now.AddDays(-30)),
            cache.Write("Solvarin-20200101-120000-0a1b2c3f.png", now.AddDays(-30)),
            cache.Write(Path.Combine("other", "Solvarin-20200101-120000-0a1b2c40.png"), now.AddDays(-30)),
        ];
        ResultOf(Side.Player);

        h.Click(CardButton);
        h.Frame();

        Assert.False(File.Exists(old));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        Assert.True(CardFolder.HoldsCard(h.Game.cardPath));
        Assert.True(h.ShowsText(CardDialog));
    }

    [Fact]
    public void ACleanupThatCannotRunIsLoggedAndTheCardIsStillMade()
    {
        // The card folder replaced by a link to another directory: the cleanup must not go there.
        var elsewhere = cache.Write(Path.Combine("elsewhere", "Solvarin-20200101-120000-0a1b2c3d.png"), DateTime.UtcNow.AddDays(-30));
        // The link can be created because no card has been made yet; an existing card folder at
        // this path would make the call fail.
        Directory.CreateSymbolicLink(CardDirectory, Path.GetDirectoryName(elsewhere)!);
        ResultOf(Side.Player);

        h.Click(CardButton);
        h.Frame();

        Assert.Contains(h.Host.Logs, l => l.StartsWith("Old card cleanup: ", StringComparison.Ordinal));
        Assert.True(File.Exists(elsewhere));
        // Cleanup and saving are independent: the cleanup error ends in the log, and the card is
        // still written.
        Assert.True(CardFolder.HoldsCard(h.Game.cardPath));
        Assert.True(h.ShowsText(CardDialog));
    }

    [Fact]
    public void ACardFolderThatCannotBeWrittenEndsInTheSaveDialog()
    {
        // The cache "directory" is a file: nothing can be made below it, as on a full or read-only disk.
        var blocked = cache.Write("not-a-folder", DateTime.UtcNow);
        h.Game.cardFolder = new CardFolder(blocked, TimeProvider.System);
        ResultOf(Side.Enemy, sea: 2);
        var page = h.Game.Page!;
        var buttons = PageButtons();

        h.Click(CardButton);
        h.Frame();

        Assert.True(h.ShowsText("保存できませんでした"));
        Assert.True(h.ShowsText("端末の空き容量を確認して、\nもう一度お試しください。"));
        Assert.Contains(h.Host.Logs, l => l.StartsWith("Card export: ", StringComparison.Ordinal));
        // A failed save leaves no path behind and restores the page as a successful one does, so
        // the player can close the dialog and try again.
        Assert.Equal("", h.Game.cardPath);
        Assert.False(BrandingOn(page));
        Assert.All(buttons, b => Assert.True(b.Active));

        h.Click("戻る");
        Assert.True(h.HasButton(CardButton));
    }

    [Fact]
    public void OpeningCardPlaysTheChapterAndTakesItsCard()
    {
        Assert.True(h.Game.Open("card:0"));
        // An unknown chapter is refused with false and must not disturb the card request accepted
        // just before it.
        Assert.False(h.Game.Open("card:6"));
        h.Frames(2);

        Assert.True(CardFolder.HoldsCard(h.Game.cardPath));
        Assert.True(h.ShowsText(CardDialog));
    }
}
