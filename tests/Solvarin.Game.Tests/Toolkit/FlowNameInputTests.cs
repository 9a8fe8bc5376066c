/*
 * Drives the name entry field the way a player would: clicks and keys go through a headless host,
 * and the tests read back the text, the focus and what the page shows. The Field helper builds the
 * field, its panel and its text element, and runs one frame before handing them over. Typing
 * reaches the field only while it has the focus, so tests open it by a click or by OpenKeyboard
 * first. The last two tests cover Enter with a submit button, whose action may leave the field in
 * place or destroy it.
 */
using Solvarin.Game;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Toolkit;

public class FlowNameInputTests
{
    /// <summary>
    /// The well takes the pointer and the field fills it, so a click at the field's centre lands on
    /// both. The text element is the field's sibling, inset by 16 units on each side (16 + 352 + 16
    /// = 384). The closing frame matters: the prompt test asserts what is shown right after this
    /// call, without running another.
    /// </summary>
    private static (HeadlessHost Host, FlowNameInput Field) Field(int limit = 12, Func<string, int, char, char>? filter = null, UiText? placeholder = null)
    {
        var host = new HeadlessHost();
        var well = FlowUI.Panel(host.Game.Page!, 48, 400, 384, 62, Palette.Ink);
        well.TakesPointer = true;
        var field = well.Add(new FlowNameInput("Name input", 0, 0, 384, 62) { CharacterLimit = limit, OnValidateInput = filter });
        field.TextComponent = FlowUI.Text(well, "", 16, 0, 352, 62, 25, Palette.Cream);
        field.Placeholder = placeholder;
        host.Game.nameField = field;
        host.Frame();
        return (host, field);
    }

    /// <summary>
    /// The caret steps are: "あいう", Left puts the caret before う, Backspace removes い. Home and "x"
    /// give "xあう", then End, Left and Delete remove う.
    /// </summary>
    [Fact]
    public void ClickingFocusesAndTypingEditsAtTheCaret()
    {
        var (host, field) = Field();
        Assert.False(field.IsKeyboardOpen);
        host.ClickAt(field.ScreenRect().Center);
        Assert.True(field.IsKeyboardOpen);
        host.Type("あいう");
        host.Key(EditKey.Left);
        host.Key(EditKey.Backspace);
        Assert.Equal("あう", field.Text);
        host.Key(EditKey.Home);
        host.Type("x");
        host.Key(EditKey.End);
        host.Key(EditKey.Left);
        host.Key(EditKey.Delete);
        Assert.Equal("xあ", field.Text);
        Assert.Equal("xあ", field.TextComponent!.Value); // the text element mirrors typing every frame
        host.Key(EditKey.Right);
        host.Type("🐟");
        host.Key(EditKey.Backspace); // a surrogate pair goes as one
        Assert.Equal("xあ", field.Text);
    }

    [Fact]
    public void TheLimitHoldsForTypingAndPasteWhichKeepsOnlyTheFirstLine()
    {
        var (host, field) = Field();
        field.OpenKeyboard();
        host.Type("一二三四五六七八九十");
        // Ten characters are in and the limit is 12, so of the first line's three only two fit.
        // The text after the line break is dropped even before the limit counts.
        host.Clipboard = "壱弐参\n次の行";
        host.Key(EditKey.Paste);
        Assert.Equal("一二三四五六七八九十壱弐", field.Text);
        host.Type("参");
        Assert.Equal(12, field.Text.Length);
        // The setter cuts as well: 16 letters become the first 12, so code that assigns Text
        // cannot exceed the limit either.
        field.Text = "ABCDEFGHIJKLMNOP";
        Assert.Equal("ABCDEFGHIJKL", field.Text);
    }

    /// <summary>
    /// The filter returns the character to insert, or '\0' to refuse it. Refused characters do not
    /// use up the limit: the hyphen, the space and あ vanish, "ABC123XY" fills all eight places, and
    /// z and w are then turned away.
    /// </summary>
    [Fact]
    public void TheCharacterFilterMapsOrRefusesEachCharacter()
    {
        static char Code(string text, int index, char c)
        {
            // Full-width digits are moved to ASCII by their offset, so '１' becomes '1'. This must
            // come before the range check, which accepts only ASCII.
            if (c >= '０' && c <= '９') c = (char)(c - '０' + '0');
            c = char.ToUpperInvariant(c);
            return (c >= '0' && c <= '9') || (c >= 'A' && c <= 'Z') ? c : '\0';
        }
        var (host, field) = Field(8, Code);
        field.OpenKeyboard();
        host.Type("ab-c１２ あ3xyzw");
        Assert.Equal("ABC123XY", field.Text);
    }

    [Fact]
    public void EnterFinishesAndClickingElsewhereUnfocusesKeepingTheText()
    {
        var (host, field) = Field();
        string? submitted = null;
        field.OnSubmit = s => submitted = s;
        field.OpenKeyboard();
        host.Type("ミナ");
        host.Key(EditKey.Enter);
        Assert.False(field.IsKeyboardOpen);
        Assert.Equal("ミナ", submitted);
        host.ClickAt(field.ScreenRect().Center);
        field.OpenKeyboard(); // already open: nothing changes
        Assert.True(field.IsKeyboardOpen);
        // The well covers y from 400 to 462, so a press at y 100 misses it and takes the focus
        // away.
        host.ClickAt(host.PagePoint(240, 100));
        Assert.False(field.IsKeyboardOpen);
        host.Type("無視");
        Assert.Equal("ミナ", field.Text);
    }

    /// <summary>
    /// A message written straight into the text element never becomes part of the field's text:
    /// after "b" is typed the element shows "ab", built from the field's own value.
    /// </summary>
    [Fact]
    public void ThePromptShowsWhileEmptyAndAMessageInTheTextElementStaysUntilTheNextEdit()
    {
        var (host, field) = Field();
        Assert.True(host.Shows("相棒の名前"));
        field.OpenKeyboard();
        host.Type("a");
        Assert.False(host.Shows("相棒の名前"));
        field.TextComponent!.Value = "1〜12文字の名前を入力してね。";
        host.Frames(3);
        Assert.True(host.Shows("1〜12文字の名前を入力してね。"));
        host.Type("b");
        Assert.Equal("ab", field.TextComponent.Value);
    }

    [Fact]
    public void AGivenPlaceholderIsShownOnlyWhileEmpty()
    {
        var host0 = new HeadlessHost();
        var placeholder = FlowUI.Text(host0.Game.Page!, "合言葉を入力", 16, 0, 400, 62, 20, Palette.Muted);
        var (host, field) = Field(8, null, placeholder);
        _ = host;
        // No frame runs between setting the text and the assertion, so Sync is called by hand to
        // update the placeholder.
        field.Sync();
        Assert.True(placeholder.Active);
        field.Text = "ABCD";
        field.Sync();
        Assert.False(placeholder.Active);
    }

    [Fact]
    public void DestroyingTheFieldClosesItsKeyboard()
    {
        var (host, field) = Field();
        field.OpenKeyboard();
        host.Game.Clear("journey");
        Assert.Null(host.Game.Canvas.Focused);
        Assert.False(field.IsKeyboardOpen);
    }

    [Fact]
    public void EnterRunsTheSubmitButtonAndKeepsTheFocusWhileTheFieldStays()
    {
        var (host, field) = Field();
        var submitted = new List<string>();
        field.SubmitButton = FlowUI.Button(host.Game.Page!, "決定", 48, 500, 384, 56, Palette.Mint, Palette.Ink, () => submitted.Add(field.Text));
        field.OpenKeyboard();
        host.Type("ミナ");
        host.Key(EditKey.Enter);
        Assert.Equal(["ミナ"], submitted);
        Assert.True(field.IsKeyboardOpen); // a refused entry can be corrected at once

        // A button that cannot be clicked leaves Enter finishing the edit only.
        field.SubmitButton.Interactable = false;
        host.Key(EditKey.Enter);
        Assert.Single(submitted);
        Assert.False(field.IsKeyboardOpen);
    }

    [Fact]
    public void EnterWhoseButtonClosesTheFieldStopsTheRestOfTheFramesKeys()
    {
        var (host, field) = Field();
        var well = field.Parent!;
        field.SubmitButton = FlowUI.Button(host.Game.Page!, "決定", 48, 500, 384, 56, Palette.Mint, Palette.Ink, well.Destroy);
        field.OpenKeyboard();
        host.Type("ミナ");
        // Both keys share one FrameInput, so Backspace is already queued when Enter's click
        // destroys the well. Had it still been handled, the text would be "ミ".
        host.Game.Canvas.Process(new FrameInput { Keys = { EditKey.Enter, EditKey.Backspace } }, host);
        Assert.True(field.Destroyed);
        Assert.Equal("ミナ", field.Text);
        Assert.Null(host.Game.Canvas.Focused);
    }
}
