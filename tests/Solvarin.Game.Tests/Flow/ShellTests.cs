/*
 * Exercises the shell around the screens: pages, dialogs, toasts, saving, the back key, fitting
 * the page into the window, and a few texts and labels. Each test builds its own headless host,
 * acts through game calls or simulated input, and then inspects the visible texts and the
 * elements. Frames and Advance move the game's time, so durations can be checked without waiting
 * for them. The back key has an order the tests rely on: an open name field takes it first unless
 * it lets the key through, then a dialog, then the screen.
 */
using System.Numerics;
using Solvarin.Game;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Flow;

public class ShellTests
{
    /// <summary>
    /// Arena counts from zero and the last index is 5, so a saved 9 is shown as chapter 6.
    /// </summary>
    [Fact]
    public void StartsOnTheHomePageWithTheSavedSettings()
    {
        var host = new HeadlessHost(save: new PlayerSave { Brain = Solvarin.Core.Learner.NewCompanion(), Arena = 9, Sound = false });
        var game = host.Game;
        Assert.Equal("home", game.CurrentScreen);
        Assert.Equal(60, host.TargetFrameRate);
        Assert.True(host.Shows("CHAPTER 06  /  " + FlowGame.ArenaNames[5])); // clamped to the last chapter
        Assert.False(game.Sound.Enabled);
        Assert.True(host.Shows("SOLVARIN"));
        Assert.True(host.Drawn.Triangles > 0); // the mascot
        Assert.True(host.Drawn.Texts > 0);
    }

    [Fact]
    public void ClearReplacesThePageAndClosesTheDialog()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        // The old page is held here because game.Page points to its replacement after Clear, and
        // its Destroyed flag is still needed.
        var first = game.Page!;
        var label = FlowUI.Text(first, "古い", 0, 0, 100, 20, 12, Palette.Cream);
        game.Modal("設定");

        game.Clear("journey");

        Assert.Equal("journey", game.CurrentScreen);
        Assert.True(first.Destroyed);
        // Destroying a page takes its children with it, so references to them must be checked with
        // Exists before use.
        Assert.False(label.Exists());
        Assert.False(host.Shows("設定"));
        // The shell refreshes the mascot every frame, so one left over from the destroyed page
        // must not stay registered.
        Assert.Null(game.Screen!.Mascot);
        var page = game.Page!;
        Assert.Equal(("journey", 480f, 900f), (page.Name, page.Width, page.Height));
        // The background is the page's first child, so whatever a screen adds later comes after
        // it.
        var background = Assert.IsType<UiPanel>(page.Children[0]);
        Assert.Equal(Palette.Ink, background.Color);
        Assert.Null(background.Image);
    }

    [Fact]
    public void ModalLifecycleAndItsBackdropSwallowingPresses()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var pressed = 0;
        FlowUI.Button(game.Page!, "ページのボタン", 24, 300, 432, 60, Palette.Mint, Palette.Ink, () => pressed++);
        Assert.True(host.Click("ページのボタン"));
        Assert.Equal(1, pressed);

        var dialog = game.Modal("少し、ひと休み。");
        var closes = 0;
        FlowUI.Button(dialog, "閉じる", 48, 540, 384, 56, Palette.Mint, Palette.Ink, () => { closes++; game.CloseModal(); });
        Assert.True(host.Shows("少し、ひと休み。"));
        // (240, 330) is the centre of the page button, which spans 24..456 × 300..360. The count
        // stays at 1 because the dialog's backdrop takes the press.
        host.ClickAt(host.PagePoint(240, 330)); // on the page button, under the backdrop
        Assert.Equal(1, pressed);

        var second = game.Modal("設定"); // a new dialog replaces the old one
        Assert.True(dialog.Destroyed);
        Assert.False(host.Shows("少し、ひと休み。"));
        Assert.Same(second, game.Dialog);

        game.CloseModal();
        game.CloseModal(); // with nothing open does nothing
        Assert.Null(game.Dialog);
        Assert.True(host.Click("ページのボタン"));
        Assert.Equal(2, pressed);
        // The first dialog went away by being replaced, which does not run the action of its close
        // button.
        Assert.Equal(0, closes);
    }

    /// <summary>
    /// A toast is remembered even on the home page, which does not display it here; the battle's
    /// lesson line is where it becomes visible.
    /// </summary>
    [Fact]
    public void ToastsAreRememberedShownInTheLessonLineAndExpire()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Toast("保存できませんでした。", 2f);
        Assert.Equal("保存できませんでした。", game.transient);
        Assert.True(game.ToastActive);
        game.StartChapter(0, teaching: true);
        game.Toast("次の一手");
        Assert.True(host.Shows("次の一手")); // in the battle's lesson line, at once
        // A toast without a duration lasts four seconds, counted from its own call: it is still
        // active at 3.9 and gone at 4.1. The earlier two-second toast no longer matters once it is
        // replaced.
        host.Advance(3.9f);
        Assert.True(game.ToastActive);
        host.Advance(0.2f);
        Assert.False(game.ToastActive);
    }

    /// <summary>
    /// A successful save shows nothing. After a failed one the warning is still there at about 7.8
    /// seconds and gone at about 8.1.
    /// </summary>
    [Fact]
    public void PersistSavesAndShowsTheWarningForEightSecondsOnFailure()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(0, teaching: false); // the battle's lesson line shows toasts
        game.Persist();
        Assert.Equal(1, host.Saves.Saves);
        host.Frame();
        Assert.False(host.Shows(MemorySaveBackend.FailureWarning));
        host.Saves.Fail = true;
        game.Persist();
        host.Frame();
        Assert.True(host.Shows(MemorySaveBackend.FailureWarning));
        host.Advance(7.8f);
        Assert.True(host.Shows(MemorySaveBackend.FailureWarning));
        host.Advance(0.3f);
        Assert.False(host.Shows(MemorySaveBackend.FailureWarning));
    }

    /// <summary>
    /// Closing the pause menu must bring back the earlier pause state, not simply unpause. The
    /// running battle moves on again, while the teaching battle, which was already waiting, stays
    /// at time 0.
    /// </summary>
    [Fact]
    public void BackClosesADialogAndRestoresThePauseOfBeforeIt()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.StartChapter(0, teaching: false); // running
        host.PressBack();
        Assert.True(host.Shows("少し、ひと休み。"));
        // Time is read with the menu open, so ten frames without a change prove the stop and any
        // later increase proves the restart.
        var at = game.World!.Time;
        host.Frames(10);
        Assert.Equal(at, game.World.Time); // the pause menu stops time
        host.PressBack();
        Assert.False(host.Shows("少し、ひと休み。"));
        host.Frames(10);
        Assert.True(game.World.Time > at);
        Assert.Equal("battle", game.CurrentScreen);

        game.StartChapter(0, teaching: true); // a teaching battle waits for the first order
        host.PressBack();
        Assert.True(host.Shows("少し、ひと休み。"));
        host.PressBack();
        Assert.False(host.Shows("少し、ひと休み。"));
        Assert.True(host.Shows("教えて育てる  /  時間は停止中"));
        host.Frames(10);
        Assert.Equal(0f, game.World!.Time);
    }

    /// <summary>
    /// Back on the home screen builds a new home page in place of the old one; on a screen without
    /// its own use for the key, it leads home.
    /// </summary>
    [Fact]
    public void BackOnHomeRebuildsItAndElsewhereGoesHome()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var first = game.Page!;
        host.PressBack();
        Assert.Equal("home", game.CurrentScreen);
        Assert.True(first.Destroyed);
        Assert.NotSame(first, game.Page);

        game.Clear("memories");
        host.PressBack();
        Assert.Equal("home", game.CurrentScreen);
    }

    [Fact]
    public void BackFirstDismissesAFocusedNameField()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var dialog = game.Modal("相棒の名前");
        var well = FlowUI.Panel(dialog, 48, 400, 384, 62, Palette.Ink);
        // A panel does not take presses unless told to.
        well.TakesPointer = true;
        var field = dialog.Add(new FlowNameInput("Name input", 48, 400, 384, 62) { CharacterLimit = 12 });
        field.TextComponent = FlowUI.Text(dialog, "", 64, 400, 368, 62, 25, Palette.Cream);
        // The shell learns about the field through nameField; being inside the dialog is not what
        // the back key goes by.
        game.nameField = field;
        field.OpenKeyboard();
        host.Type("ミナ");
        // The first Back closes just the keyboard and keeps the typed text; the dialog needs a
        // second one.
        host.PressBack();
        Assert.False(field.IsKeyboardOpen);
        Assert.Equal("ミナ", field.Text);
        Assert.True(host.Shows("相棒の名前"));
        host.PressBack();
        Assert.False(host.Shows("相棒の名前"));
        Assert.True(field.Destroyed);
    }

    /// <summary>
    /// With BackKeyPassesThrough set, the same press that ends the typing also closes the dialog,
    /// and it stops there: the home screen is still current.
    /// </summary>
    [Fact]
    public void AFieldThatPassesTheBackKeyLetsOneBackCloseItsDialog()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var dialog = game.Modal("相棒の名前");
        var field = dialog.Add(new FlowNameInput("Name input", 48, 400, 384, 62) { BackKeyPassesThrough = true });
        field.TextComponent = FlowUI.Text(dialog, "", 64, 400, 368, 62, 25, Palette.Cream);
        game.nameField = field;
        field.OpenKeyboard();
        host.Type("ミナ");
        host.PressBack();
        Assert.False(host.Shows("相棒の名前"));
        Assert.True(field.Destroyed);
        Assert.Equal("home", game.CurrentScreen);
    }

    /// <summary>
    /// The scale is the smaller of width / 480 and height / 900, and the leftover space is split
    /// evenly. For 1920 × 1080 that is min(4, 1.2) = 1.2, so the page is 576 wide and starts at
    /// (1920 - 576) / 2 = 672. For 480 × 1200 the scale is 1 and y is 300 / 2 = 150.
    /// </summary>
    [Theory]
    [InlineData(480f, 900f, 1f, 0f, 0f)]
    [InlineData(960f, 1800f, 2f, 0f, 0f)]
    [InlineData(1920f, 1080f, 1.2f, 672f, 0f)]  // landscape: letterboxed left and right
    [InlineData(480f, 1200f, 1f, 0f, 150f)]     // tall: letterboxed top and bottom
    public void FitSafeAreaKeepsThePageProportionsCentred(float w, float h, float scale, float x, float y)
    {
        var host = new HeadlessHost(w, h);
        var root = host.Game.root;
        Assert.Equal(scale, root.Scale, 4);
        Assert.Equal(x, root.X, 3);
        Assert.Equal(y, root.Y, 3);
    }

    /// <summary>
    /// The safe area is 600 × 920, so height decides: the scale is 920 / 900, and the page fills
    /// those 920 units, centred at x = 300.
    /// </summary>
    [Fact]
    public void ANotchedSafeAreaKeepsThePageOutOfTheNotchAndResizesRefitInTheSameFrame()
    {
        var host = new HeadlessHost(600, 1000) { SafeArea = new RectF(0, 80, 600, 920) };
        host.Frame();
        var page = host.Game.root.ScreenRect();
        // The small tolerance allows for float rounding in the scaled position.
        Assert.True(page.Y >= 80f - 0.01f);
        Assert.Equal(920f, page.Height, 2);
        Assert.Equal(300f, page.Center.X, 2);

        host.SafeArea = default; // the whole window again
        // The checks follow without a separate Frame call, so the new size must already be applied
        // when Resize returns. At 1000 × 900 the scale is 1 and the centre is (500, 450).
        host.Resize(1000, 900);
        var after = host.Game.root.ScreenRect();
        Assert.Equal(new Vector2(500f, 450f), after.Center);
        Assert.Equal(900f, after.Height, 2);
    }

    /// <summary>
    /// The counts are cumulative: one save for going to the background and one more for quitting.
    /// </summary>
    [Fact]
    public void BackgroundSavesAndQuitSaves()
    {
        var host = new HeadlessHost();
        host.Minimise();
        Assert.Equal(1, host.Saves.Saves);
        host.Game.Quit();
        Assert.Equal(2, host.Saves.Saves);
    }

    /// <summary>
    /// Null gives an empty text, and evidence version 0 gives a fixed note because such a record
    /// has no before and after to show.
    /// </summary>
    [Fact]
    public void LessonDecisionTextTellsWhatALessonChanged()
    {
        Assert.Equal("", FlowGame.LessonDecisionText(null));
        var old = new Solvarin.Core.TeachingMemory { DecisionEvidenceVersion = 0 };
        Assert.Equal("以前の教示記録です。\n比較画面で、今の判断を見られます。", FlowGame.LessonDecisionText(old));
        var changed = new Solvarin.Core.TeachingMemory { DecisionEvidenceVersion = 1, DecisionChanged = true, BeforeAction = "待つ", AfterAction = "攻める" };
        Assert.Equal("前：待つ\n今：攻める", FlowGame.LessonDecisionText(changed));
        // BeforeAction is still set on the reused record, so this shows that an unchanged decision
        // mentions just the current action.
        changed.DecisionChanged = false;
        Assert.Equal("この場面では同じ判断。\n攻める", FlowGame.LessonDecisionText(changed));
    }

    /// <summary>
    /// The name has 14 kana and the label is 200 wide. With kana one em wide, size 14 needs 196 and
    /// size 15 would need 210, so the text shrinks from 29 to 14 and stays on one line.
    /// </summary>
    [Fact]
    public void NameLabelBestFitsWithoutWrapping()
    {
        var host = new HeadlessHost();
        host.Game.Save.Brain!.Name = "とてもながいなまえのあいぼう";
        var label = host.Game.NameLabel(host.Game.Page!, 0, 0, 200, 40, 29);
        Assert.Equal(Palette.Mint, label.Color);
        Assert.True(label.Bold);
        Assert.False(label.Wrap);
        Assert.Equal(14f, label.Layout.FontSize);
        Assert.Single(label.Layout.Lines);
    }

    /// <summary>
    /// Six names make index 5 the last chapter, the one an oversized saved Arena is clamped to in
    /// the first test.
    /// </summary>
    [Fact]
    public void ArenaTablesHaveSixChapters()
    {
        Assert.Equal(6, FlowGame.ArenaNames.Count);
        Assert.Equal("群島の決戦", FlowGame.ArenaNames[5]);
        Assert.Equal("なぞって、最初の一手を教えよう。", FlowGame.ArenaTips[0]);
    }
}
