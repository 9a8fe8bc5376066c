/*
 * Builds the home page in one pass from the save and the companion: Enter reads both once, picks
 * texts and buttons from them, and adds the elements to a fresh page. Page buttons hand control to
 * FlowGame, apart from the two that open the settings and rename dialogs here. Those dialogs
 * change the save or the companion first, then persist. Settings then opens itself again, while a
 * rename leaves through Game.Home.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The hub: the companion, its record and the chapter, with the settings and rename dialogs.</summary>
internal sealed class HomeScreen(FlowGame game) : Screen(game)
{
    public override string Id => "home";

    public override void Enter()
    {
        var p = NewPage(Id);
        // Clamped because it indexes FlowGame.ArenaNames further down; the label adds one, so
        // arena 0 reads "CHAPTER 01".
        var arena = GameRules.ClampArena(Save.Arena);
        var brain = Brain;
        // Zero lessons switches two things: the line under the name becomes an invitation, and the
        // main button starts a teaching match instead of opening the endless sea.
        var taught = brain.Lessons > 0;

        FlowUI.Text(p, "育てた一手が、未来を変える。", 28, 26, 340, 24, 13, Palette.Mint);
        FlowUI.Text(p, "SOLVARIN", 28, 50, 340, 62, 49, Palette.Cream, bold: true);
        FlowUI.Text(p, "きみが攻める。相棒が支える。", 28, 112, 340, 28, 16, Palette.Muted);
        FlowUI.Button(p, "設定", 384, 28, 72, 40, Palette.Panel, Palette.Muted, Settings, 14);

        FlowUI.Panel(p, 24, 150, 432, 334, Palette.Panel);
        FlowUI.Text(p, "YOUR COMPANION", 44, 162, 240, 22, 11, Palette.Mint, bold: true);
        var art = FlowUI.Art(p, 124, 184, 232, 194);
        art.Mascot = true;
        art.TakesPointer = false;
        Mascot = art;
        Game.NameLabel(p, 44, 384, 256, 42, 29);
        FlowUI.Button(p, "名前をつける", 316, 388, 120, 34, Palette.Ink, Palette.Muted, Rename, 12);
        FlowUI.Text(p, taught
                ? Learner.Style(brain) + " · あなたに教わった " + brain.Lessons.ToString(CultureInfo.InvariantCulture) + " 手"
                : "まだ知らない海。最初の作戦を教えよう。",
            44, 430, 392, 46, 13, Palette.Muted);

        if (taught)
            FlowUI.Button(p, "相棒と、果てなき海へ   →", 24, 496, 432, 58, Palette.Mint, Palette.Ink, Game.OpenExpedition, 21);
        else
            FlowUI.Button(p, "相棒に、最初の一手を   →", 24, 496, 432, 58, Palette.Mint, Palette.Ink, () => Game.StartMatch(true), 21);

        FlowUI.Button(p, "時間を止めて、教える", 24, 564, 210, 50, Palette.Cream, Palette.Ink, () => Game.StartMatch(true), 16);
        FlowUI.Button(p, "AIだけで挑む", 246, 564, 210, 50, Palette.Cream, Palette.Ink, () => Game.StartMatch(false), 17);
        FlowUI.Button(p, "オンラインで対戦", 24, 624, 432, 48, Palette.Panel, Palette.Gold, Game.OpenOnline, 18);

        FlowUI.Button(p, "覚えたこと", 24, 682, 136, 46, Palette.Panel, Palette.Cream, Game.Memories, 15);
        FlowUI.Button(p, "自主練", 172, 682, 136, 46, Palette.Panel, Palette.Cream, Game.OpenPractice, 15);
        FlowUI.Button(p, "冒険の海", 320, 682, 136, 46, Palette.Panel, Palette.Cream, Game.Journey, 15);

        FlowUI.Button(p, "育ち方を見比べる", 24, 738, 210, 48, Palette.Panel, Palette.Mint, Game.OpenGrowthFromHome, 16);
        FlowUI.Button(p, "果てなき海  →", 246, 738, 210, 48, Palette.Mint, Palette.Ink, Game.OpenExpedition, 18);

        FlowUI.Text(p, "CHAPTER " + (arena + 1).ToString("00", CultureInfo.InvariantCulture) + "  /  " + FlowGame.ArenaNames[arena],
            24, 796, 432, 24, 13, Palette.Gold, bold: true);
        // With no matches played, a hint on how to move replaces a "0勝 / 0戦" record.
        FlowUI.Text(p, brain.Matches > 0
                ? "AI単独の腕試し  " + brain.Wins.ToString(CultureInfo.InvariantCulture) + "勝 / "
                    + brain.Matches.ToString(CultureInfo.InvariantCulture) + "戦"
                : "島から島へなぞって、最初の一手を。",
            24, 820, 432, 24, 13, Palette.Muted);
        // Added last, below everything else, and only when there is text, so the page normally
        // ends at the record line.
        var warning = Game.SaveWarning;
        if (!string.IsNullOrEmpty(warning))
            FlowUI.Text(p, warning, 24, 846, 432, 44, 11, Palette.Coral);
    }

    /// <summary>The settings dialog: the sound switch.</summary>
    public void Settings()
    {
        var m = Game.Modal("設定");
        // The label is worked out once, when the button is built. The handler therefore flips the
        // saved flag, copies it to the sound player, persists, and calls Settings again to build a
        // dialog with the new label.
        FlowUI.Button(m, SoundLabel, 48, 336, 384, 58, Palette.Ink, Palette.Cream, () =>
        {
            Save.Sound = !Save.Sound;
            Game.Sound.Enabled = Save.Sound;
            Game.Persist();
            Settings();
        }, 17);
        FlowUI.Text(m, "相棒の記録は、この端末に自動保存。\nオフラインで遊べます。", 48, 410, 384, 64, 16, Palette.Muted);
        FlowUI.Button(m, "閉じる", 48, 544, 384, 56, Palette.Mint, Palette.Ink, Game.CloseModal, 18);
    }

    // "ON" with no device to play through would promise tones the player never hears.
    private string SoundLabel => !Save.Sound ? "サウンド   OFF" : Game.Sound.HasOutput() ? "サウンド   ON" : "サウンド   ON（出力先がありません）";

    /// <summary>The rename dialog with its name field.</summary>
    public void Rename()
    {
        var m = Game.Modal("相棒の名前");
        FlowUI.Text(m, "あなたが育てる、ひとりの相棒。", 48, 322, 384, 30, 16, Palette.Muted);
        var well = FlowUI.Panel(m, 48, 364, 384, 62, Palette.Ink);
        well.TakesPointer = true;
        var field = well.Add(new FlowNameInput("Name field", 0, 0, 384, 62));
        // The text starts 16 in from the left and is 384 - 32 = 352 wide, which leaves the same 16
        // margin on the right.
        var shownName = FlowUI.Text(field, "", 16, 0, 384 - 32, 62, 25, Palette.Cream);
        // One line; the refusal message is longer than any name and shrinks to fit instead of being cut.
        shownName.Wrap = false;
        shownName.BestFit = true;
        shownName.MinSize = 12;
        field.TextComponent = shownName;
        field.CharacterLimit = GameRules.NameLength;
        // A companion without a name starts with an empty field rather than null.
        field.Text = Brain.Name ?? "";
        Game.nameField = field;
        field.BackKeyPassesThrough = true; // Enter runs the confirming button, one Escape closes the dialog
        // This one handler serves both a press of the button and Enter, because the button is also
        // the field's SubmitButton.
        field.SubmitButton = FlowUI.Button(m, "この名前にする", 48, 452, 384, 56, Palette.Mint, Palette.Ink, () =>
        {
            // Trimmed before the check, so outer spaces are neither validated nor stored: " ミナ "
            // is saved as "ミナ".
            var name = field.Text.Trim();
            if (!SaveStore.ValidName(name))
            {
                // Shown in the text element itself; the next edit brings the typed name back.
                field.Sync();
                // Only the displayed value is replaced, after Sync so that Sync cannot overwrite
                // the message; field.Text keeps what was typed. The pattern also skips a missing
                // or destroyed text element.
                if (field.TextComponent is { Destroyed: false } shown)
                    shown.Value = "1〜12文字の名前を入力してね。";
                // Leaves the dialog open with nothing changed or saved, so the player can correct
                // the name.
                return;
            }
            // Reached only with a valid name. It is stored and persisted before Home leaves the
            // dialog.
            Brain.Name = name;
            Game.Persist();
            Game.Home();
        }, 18);
        FlowUI.Button(m, "戻る", 48, 520, 384, 46, Palette.Panel, Palette.Muted, Game.CloseModal, 14);
        // Comes last, once the field has its text, limit and submit button.
        field.OpenKeyboard();
    }
}
