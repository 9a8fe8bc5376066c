/*
 * Clicks, types and drags through the home screen and the places it leads to, such as settings,
 * renaming, the chapter list and the memories, and checks what a player would then see. Input goes
 * through the harness to a headless game, and results are read back as visible texts, visible
 * buttons and the save file on disk. Tests that edit the save in memory do so before opening or
 * reopening the screen concerned, because the check is on what that screen draws from the record.
 */
using Solvarin.Core;
using Solvarin.Game.Tests.Storage;

namespace Solvarin.Game.Tests.Screens;

public sealed class HomeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own temporary folder and no save file in it.
    /// </summary>
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Only the label varies. The feature arrays are all zeros, sized by the learner's own
    /// constants, and the two action texts come back as the 前 and 今 lines checked in
    /// MemoriesListTheNewestFour.
    /// </summary>
    private static TeachingMemory Memory(string label) => new()
    {
        Label = label,
        DecisionEvidenceVersion = 1,
        BeforeAction = "兵を送り出さず、待つ",
        AfterAction = "左下の白い島へ55%送る",
        DecisionChanged = true,
        Features = new float[Learner.FeatureCount],
        ComparisonFeatures = new float[Learner.FeatureCount],
        QuantityFeatures = new float[Learner.RatioFeatureCount],
    };

    [Fact]
    public void AFreshSaveInvitesTheFirstLesson()
    {
        Assert.Equal("home", h.Game.CurrentScreen);
        Assert.True(h.HasButton("相棒に、最初の一手を   →"));
        Assert.True(h.ShowsText("まだ知らない海。最初の作戦を教えよう。"));
        Assert.True(h.ShowsText("島から島へなぞって、最初の一手を。"));
        Assert.True(h.ShowsText("CHAPTER 01  /  はじまりの海"));
        Assert.True(h.ShowsText("ルカ"));
    }

    [Fact]
    public void AfterTheFirstLessonTheMainButtonLeadsToTheEndlessSea()
    {
        h.Click("相棒に、最初の一手を   →");
        // Dragging from island 0 to island 2 gives the one lesson that the saved count and the
        // home line then report.
        h.DragBoard(0, 2);
        Assert.Equal(1, h.SavedRecord().Brain!.Lessons);
        h.Game.Home();
        Assert.False(h.HasButton("相棒に、最初の一手を   →"));
        Assert.True(h.HasButton("相棒と、果てなき海へ   →"));
        Assert.Contains(h.Texts(), t => t.EndsWith(" · あなたに教わった 1 手", StringComparison.Ordinal));
        h.Click("相棒と、果てなき海へ   →");
        Assert.Equal("expedition", h.Game.CurrentScreen);
    }

    [Fact]
    public void RecordLineShowsSoloResults()
    {
        h.Game.Save.Brain!.Matches = 3;
        h.Game.Save.Brain.Wins = 2;
        // The counts above were changed in memory only; going home again draws the record line
        // from them.
        h.Game.Home();
        Assert.True(h.ShowsText("AI単独の腕試し  2勝 / 3戦"));
    }

    [Fact]
    public void SoundTogglesAreSavedEachTime()
    {
        h.Click("設定");
        Assert.True(h.ShowsText("設定"));
        h.Click("サウンド   ON");
        // Reads the file back after pending writes are flushed, so this checks the stored setting
        // and not just the label. The label names the current state: clicking ON switches the
        // sound off.
        Assert.False(h.SavedRecord().Sound);
        Assert.True(h.HasButton("サウンド   OFF"));
        Assert.False(h.HasButton("サウンド   ON"));
        h.Click("サウンド   OFF");
        Assert.True(h.SavedRecord().Sound);
        Assert.True(h.HasButton("サウンド   ON"));
        h.Click("閉じる");
        Assert.False(h.HasButton("閉じる"));
        Assert.False(h.HasButton("サウンド   ON"));
    }

    [Fact]
    public void WithoutAnOutputDeviceTheSoundSettingSaysSo()
    {
        h.Host.AudioDevice = false;
        h.Click("設定");
        Assert.True(h.HasButton("サウンド   ON（出力先がありません）"));
        h.Click("サウンド   ON（出力先がありません）");
        Assert.True(h.HasButton("サウンド   OFF"));
        Assert.Equal(1, h.Host.AudioOpened); // asked once; switching off opens nothing more
    }

    [Fact]
    public void ALongNamePastedIntoTheRenameDialogKeepsItsFirstTwelveCharacters()
    {
        h.Click("名前をつける");
        var field = h.Host.TextField()!;
        // Two backspaces clear the two-character default name ルカ, so the paste has all twelve
        // places free. The pasted text has 16 characters, and the last four are cut.
        h.Host.Key(EditKey.Backspace);
        h.Host.Key(EditKey.Backspace);
        h.Host.Clipboard = "とてもながいなまえのあいぼうです";
        h.Host.Key(EditKey.Paste);
        Assert.Equal("とてもながいなまえのあい", field.Text);
        h.Click("この名前にする");
        Assert.Equal("とてもながいなまえのあい", h.SavedRecord().Brain!.Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void EmptyNamesAreRefused(string typed)
    {
        h.Click("名前をつける");
        var field = h.Host.TextField()!;
        Assert.True(field.IsKeyboardOpen);
        // Setting the text directly covers both an empty name and one that is only spaces, which
        // has a length but nothing left after trimming.
        field.Text = typed;
        h.Click("この名前にする");
        Assert.True(h.HasButton("この名前にする")); // the dialog stays
        Assert.True(h.ShowsText("1〜12文字の名前を入力してね。"));
        Assert.False(field.TextComponent!.Layout.Truncated);
        // The message has to outlast the frame that raised it, so it is checked again after three
        // more.
        h.Frames(3);
        Assert.True(h.ShowsText("1〜12文字の名前を入力してね。"));
        Assert.True(h.ShowsText("ルカ")); // home, behind the dialog, keeps the name
        // The folder started empty, so finding no record shows that a refused name writes nothing.
        Assert.Null(h.SavedRecordOrNull());
    }

    [Fact]
    public void NamesAreTrimmedSavedAndLimitedToTwelveCharacters()
    {
        h.Click("名前をつける");
        var field = h.Host.TextField()!;
        field.Text = "";
        // Ten characters with the spaces, so the typing limit does not interfere; trimming leaves
        // the six that are saved.
        h.Type("  ミナトの相棒  ");
        h.Click("この名前にする");
        Assert.Equal("home", h.Game.CurrentScreen);
        Assert.False(h.HasButton("この名前にする"));
        Assert.Null(h.Host.TextField());
        Assert.Equal("ミナトの相棒", h.SavedRecord().Brain!.Name);
        Assert.True(h.ShowsText("ミナトの相棒"));

        h.Click("名前をつける");
        field = h.Host.TextField()!;
        field.Text = "";
        // Thirteen characters are typed and the last, す, is not taken. The limit acts while
        // typing, before the name is confirmed.
        h.Type("あいうえおかきくけこさしす");
        Assert.Equal("あいうえおかきくけこさし", field.Text);
    }

    [Fact]
    public void EnterInTheRenameDialogSavesTheNameAndOneBackClosesIt()
    {
        h.Click("名前をつける");
        var field = h.Host.TextField()!;
        Assert.True(field.IsKeyboardOpen);
        field.Text = "";
        h.Type("ミナト");
        h.Host.Key(EditKey.Enter);
        Assert.False(h.HasButton("この名前にする"));
        Assert.Equal("ミナト", h.SavedRecord().Brain!.Name);

        // A refused name keeps the dialog and the focus, so it can be fixed and confirmed again.
        h.Click("名前をつける");
        field = h.Host.TextField()!;
        field.Text = "";
        h.Host.Key(EditKey.Enter);
        Assert.True(h.ShowsText("1〜12文字の名前を入力してね。"));
        Assert.True(field.IsKeyboardOpen);

        // Typed without clicking the field again, which relies on the focus kept after the
        // refusal. Back then discards ソラ, so the earlier name must remain both on disk and on
        // screen.
        h.Type("ソラ");
        h.Host.PressBack();
        Assert.False(h.HasButton("この名前にする"));
        Assert.Equal("ミナト", h.SavedRecord().Brain!.Name);
        Assert.True(h.ShowsText("ミナト"));
    }

    [Fact]
    public void OnlyUnlockedChaptersCanBeChosen()
    {
        h.Click("冒険の海");
        Assert.Equal("journey", h.Game.CurrentScreen);
        // One open chapter and five locked ones: a new companion has only arena 0 available.
        Assert.Equal(1, h.CountButtons("→"));
        Assert.Equal(5, h.Texts().Count(t => t == "前の海をAI単独でクリアすると解放"));
        Assert.True(h.ShowsText("相手 ナギ"));

        // UnlockedArena is the highest open index, so 2 opens arenas 0, 1 and 2 and gives three
        // arrows once the list is drawn again.
        h.Game.Save.Brain!.UnlockedArena = 2;
        h.Game.Journey();
        Assert.Equal(3, h.CountButtons("→"));
        // The index counts from zero in draw order, so this picks the third arrow: arena 2 in the
        // save, shown as CHAPTER 03.
        h.ClickNth("→", 2);
        Assert.Equal("home", h.Game.CurrentScreen);
        Assert.Equal(2, h.SavedRecord().Arena);
        Assert.True(h.ShowsText("CHAPTER 03  /  先手の岬"));
        h.Click("AIだけで挑む");
        Assert.NotNull(h.Host.TextStartingWith("CHAPTER 03   先手の岬"));
        Assert.Equal(11, h.Game.World!.Islands.Count);
    }

    [Fact]
    public void MemoriesListTheNewestFour()
    {
        var brain = h.Game.Save.Brain!;
        // Memories are appended, so 教え5 is the newest and 教え1 is the one that falls off the list
        // of four.
        for (var i = 1; i <= 5; i++)
            brain.Memories.Add(Memory("教え" + i));
        brain.Lessons = 5;
        h.Click("覚えたこと");
        Assert.Equal("memories", h.Game.CurrentScreen);
        Assert.False(h.ShowsText("教え1"));
        for (var i = 2; i <= 5; i++)
            Assert.True(h.ShowsText("教え" + i));
        Assert.True(h.ShowsText("前：兵を送り出さず、待つ\n今：左下の白い島へ55%送る"));
        // Visible texts come in draw order, so the filtered labels also prove the order on screen,
        // newest first.
        var labels = h.Texts().Where(t => t.StartsWith("教え", StringComparison.Ordinal)).ToList();
        Assert.Equal(["教え5", "教え4", "教え3", "教え2"], labels);
    }

    [Fact]
    public void MemoriesWithoutLessonsShowTheWaitingCompanion()
    {
        h.Click("覚えたこと");
        Assert.True(h.ShowsText("最初の一手を、待っています。"));
        Assert.Contains(h.Host.Boards(), art => art.Mascot);
        h.Click("戻る");
        Assert.Equal("home", h.Game.CurrentScreen);
    }
}
