/*
 * Builds the home hub, the settings and rename dialogs, the list of remembered lessons and the
 * chapter list, in code and from fixed coordinates. A full page starts with Clear and then fills
 * the fresh page, while a dialog starts with Modal and fills modal, so neither field may be read
 * before that call. Buttons carry the flow onward: they start a match, open another page, or
 * change Save or Brain, call Persist and rebuild the screen. Nothing on a page updates itself
 * after such a change, which is why the handlers call Home or Settings again. Home also ends
 * whatever was running, so every path back to it gives up the current match.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

// The home screen, its two dialogs, and the companion's memories and chapter list.
public partial class FlowGame
{
    /// <summary>
    /// Caps typing in the rename field. The refusal message spells out the same 12 in its text, and
    /// SaveStore.ValidName makes the final decision, so a new limit has to agree with both.
    /// </summary>
    const int NameLimit = 12;
    /// <summary>
    /// Four cards are what fits: they start at 216, 340, 464 and 588, and the last ends at 700,
    /// above the button at 722. A fifth would start at 712 and run under that button.
    /// </summary>
    const int MemoriesShown = 4;

    /// <summary>The hub: drops any match and shows the companion, its record and the chapter.</summary>
    public void Home()
    {
        // Online play is closed and the match state reset before the page is built, so the hub
        // never appears with a battle or a pause still set behind it.
        CloseOnline();
        World = null;
        paused = false;
        Clear("home");
        // The saved chapter is forced into 0 to 5 because it indexes ArenaNames further down; a
        // stored 9 is shown as chapter 5 instead of throwing. Only the field is corrected here,
        // Save.Arena keeps its value.
        arena = Math.Clamp(Save.Arena, 0, 5);
        var p = page!;
        var brain = Brain;
        // One lesson is enough to switch both the summary line and the main button from the
        // first-lesson invitation to the endless sea.
        bool taught = brain.Lessons > 0;

        FlowUI.Text(p, "育てた一手が、未来を変える。", 28, 26, 340, 24, 13, Palette.Mint);
        FlowUI.Text(p, "SOLVARIN", 28, 50, 340, 62, 49, Palette.Cream, bold: true);
        FlowUI.Text(p, "きみが攻める。相棒が支える。", 28, 112, 340, 28, 16, Palette.Muted);
        FlowUI.Button(p, "設定", 384, 28, 72, 40, Palette.Panel, Palette.Muted, Settings, 14);

        FlowUI.Panel(p, 24, 150, 432, 334, Palette.Panel);
        FlowUI.Text(p, "YOUR COMPANION", 44, 162, 240, 22, 11, Palette.Mint, bold: true);
        var art = FlowUI.Art(p, 124, 184, 232, 194);
        art.Mascot = true;
        art.TakesPointer = false;
        mascot = art;
        NameLabel(p, 44, 384, 256, 42, 29);
        FlowUI.Button(p, "名前をつける", 316, 388, 120, 34, Palette.Ink, Palette.Muted, Rename, 12);
        FlowUI.Text(p, taught
                ? Learner.Style(brain) + " · あなたに教わった " + brain.Lessons.ToString(CultureInfo.InvariantCulture) + " 手"
                : "まだ知らない海。最初の作戦を教えよう。",
            44, 430, 392, 46, 13, Palette.Muted);

        // This slot has one position and two meanings: a taught companion goes to the expedition
        // chooser, an untaught one straight into a teaching match.
        if (taught)
            FlowUI.Button(p, "相棒と、果てなき海へ   →", 24, 496, 432, 58, Palette.Mint, Palette.Ink, OpenExpedition, 21);
        else
            FlowUI.Button(p, "相棒に、最初の一手を   →", 24, 496, 432, 58, Palette.Mint, Palette.Ink, () => StartMatch(true), 21);

        FlowUI.Button(p, "時間を止めて、教える", 24, 564, 210, 50, Palette.Cream, Palette.Ink, () => StartMatch(true), 16);
        FlowUI.Button(p, "AIだけで挑む", 246, 564, 210, 50, Palette.Cream, Palette.Ink, () => StartMatch(false), 17);
        FlowUI.Button(p, "オンラインで対戦", 24, 624, 432, 48, Palette.Panel, Palette.Gold, OpenOnlineLobby, 18);

        FlowUI.Button(p, "覚えたこと", 24, 682, 136, 46, Palette.Panel, Palette.Cream, Memories, 15);
        FlowUI.Button(p, "自主練", 172, 682, 136, 46, Palette.Panel, Palette.Cream, OpenPractice, 15);
        FlowUI.Button(p, "冒険の海", 320, 682, 136, 46, Palette.Panel, Palette.Cream, Journey, 15);

        FlowUI.Button(p, "育ち方を見比べる", 24, 738, 210, 48, Palette.Panel, Palette.Mint, OpenGrowthFromHome, 16);
        FlowUI.Button(p, "果てなき海  →", 246, 738, 210, 48, Palette.Mint, Palette.Ink, OpenExpedition, 18);

        // Chapters count from 0 in the data and from 1 on screen, so arena 0 reads "CHAPTER 01"
        // and arena 5 "CHAPTER 06".
        FlowUI.Text(p, "CHAPTER " + (arena + 1).ToString("00", CultureInfo.InvariantCulture) + "  /  " + ArenaNames[arena],
            24, 796, 432, 24, 13, Palette.Gold, bold: true);
        // These counters are raised in Finish for battles that are neither practice nor co-op, so
        // a player who has only taught still sees the hint instead of a score.
        FlowUI.Text(p, brain.Matches > 0
                ? "AI単独の腕試し  " + brain.Wins.ToString(CultureInfo.InvariantCulture) + "勝 / "
                    + brain.Matches.ToString(CultureInfo.InvariantCulture) + "戦"
                : "島から島へなぞって、最初の一手を。",
            24, 820, 432, 24, 13, Palette.Muted);
        string warning = saves.Warning;
        if (!string.IsNullOrEmpty(warning))
            FlowUI.Text(p, warning, 24, 846, 432, 44, 11, Palette.Coral);
    }

    /// <summary>The settings dialog: the sound switch.</summary>
    public void Settings()
    {
        Modal("設定");
        var m = modal!;
        FlowUI.Button(m, "サウンド   " + (Save.Sound ? "ON" : "OFF"), 48, 336, 384, 58, Palette.Ink, Palette.Cream, () =>
        {
            // The saved choice and the running sound player are separate states. Both are set
            // here, so the switch takes effect at once and also survives a restart through
            // Persist.
            Save.Sound = !Save.Sound;
            sound.Enabled = Save.Sound;
            Persist();
            // The dialog is rebuilt to show the new ON or OFF label. The pause state remembered
            // from before the first opening is carried across that rebuild, so that closing the
            // dialog later returns to the state before it was opened, not to one taken while it
            // was already up.
            bool before = modalPreviousPause;
            Settings();
            modalPreviousPause = before;
        }, 17);
        FlowUI.Text(m, "相棒の記録は、この端末に自動保存。\nオフラインで遊べます。", 48, 410, 384, 64, 16, Palette.Muted);
        FlowUI.Button(m, "閉じる", 48, 544, 384, 56, Palette.Mint, Palette.Ink, CloseModal, 18);
    }

    /// <summary>The rename dialog with its name field.</summary>
    public void Rename()
    {
        Modal("相棒の名前");
        var m = modal!;
        FlowUI.Text(m, "あなたが育てる、ひとりの相棒。", 48, 322, 384, 30, 16, Palette.Muted);
        var well = FlowUI.Panel(m, 48, 364, 384, 62, Palette.Ink);
        well.TakesPointer = true;
        var field = well.Add(new FlowNameInput("Name field", 0, 0, 384, 62));
        var shownName = FlowUI.Text(field, "", 16, 0, 384 - 32, 62, 25, Palette.Cream);
        // One line; the refusal message is longer than any name and shrinks to fit instead of being cut.
        shownName.Wrap = false;
        shownName.BestFit = true;
        shownName.MinSize = 12;
        field.TextComponent = shownName;
        field.CharacterLimit = NameLimit;
        field.Text = Brain.Name ?? "";
        nameField = field;
        field.BackKeyPassesThrough = true; // Enter runs the confirming button, one Escape closes the dialog
        field.SubmitButton = FlowUI.Button(m, "この名前にする", 48, 452, 384, 56, Palette.Mint, Palette.Ink, () =>
        {
            // Surrounding spaces are dropped before the check, so a name of blanks only is tested
            // as an empty string, and the trimmed form is what gets stored.
            string name = field.Text.Trim();
            if (!SaveStore.ValidName(name))
            {
                // Shown in the text element itself; the next edit brings the typed name back.
                field.Sync();
                // The message goes into the label only, leaving field.Text with what the player
                // typed. It follows Sync so that the refreshed label does not replace it, and the
                // label is checked first because it may be missing or already destroyed.
                if (field.TextComponent is { Destroyed: false } shown)
                    shown.Value = "1〜12文字の名前を入力してね。";
                return;
            }
            // The name is stored and saved before Home runs, since Home builds a new page from
            // Brain. Going through Home instead of CloseModal also means that confirming a name
            // drops any current match.
            Brain.Name = name;
            Persist();
            Home();
        }, 18);
        FlowUI.Button(m, "戻る", 48, 520, 384, 46, Palette.Panel, Palette.Muted, CloseModal, 14);
        field.OpenKeyboard();
    }

    /// <summary>What the companion has learned: the newest lessons first.</summary>
    public void Memories()
    {
        Clear("memories");
        var p = page!;
        var brain = Brain;
        Header("YOUR TEACHING", "覚えたこと", "賢さの数字より、あなたの教えた判断を。");
        // Name and style can outgrow one line at 23; shrink rather than cut the style off.
        var style = FlowUI.Text(p, brain.Name + "  ·  " + Learner.Style(brain), 28, 170, 424, 36, 23, Palette.Mint, bold: true);
        style.BestFit = true;
        style.MinSize = 12;

        var memories = brain.Memories;
        // A save without a memory list counts as zero and gets the same invitation as an empty
        // list.
        int count = memories?.Count ?? 0;
        if (count > 0)
        {
            int shown = 0;
            // Walks from the end of the list, where the newest lesson sits, and stops after four
            // cards. With 6 memories it shows indices 5, 4, 3 and 2.
            for (int i = count - 1; i >= 0 && shown < MemoriesShown; i--)
            {
                var memory = memories![i];
                // A null entry is skipped without raising shown, so it leaves no gap between cards
                // and does not use up one of the four places.
                if (memory == null)
                    continue;
                // The position follows the number of cards drawn, not the list index: the first
                // card is at 216 and the third at 216 + 2 * 124 = 464.
                float y = 216 + shown * 124;
                FlowUI.Panel(p, 24, y, 432, 112, Palette.Panel);
                FlowUI.Text(p, memory.Label ?? "", 44, y + 10, 392, 30, 18, Palette.Cream, bold: true);
                FlowUI.Text(p, LessonDecisionText(memory), 44, y + 44, 392, 60, 13, Palette.Muted);
                shown++;
            }
        }
        else
        {
            var art = FlowUI.Art(p, 130, 226, 220, 200);
            art.Mascot = true;
            art.TakesPointer = false;
            mascot = art;
            FlowUI.Text(p, "最初の一手を、待っています。", 24, 446, 432, 40, 22, Palette.Cream, bold: true, align: 4);
            FlowUI.Text(p, "島から島へなぞって教えると、\nそのときの状況と判断を覚えます。", 24, 494, 432, 64, 17, Palette.Muted, align: 4);
        }

        FlowUI.Button(p, "育てる前と見比べる", 24, 722, 432, 50, Palette.Panel, Palette.Mint, OpenGrowthFromHome, 16);
        FlowUI.Button(p, "もう一手、教える", 24, 784, 280, 58, Palette.Mint, Palette.Ink, () => StartMatch(true), 19);
        FlowUI.Button(p, "戻る", 316, 784, 140, 58, Palette.Panel, Palette.Cream, Home, 17);
    }

    /// <summary>The six chapters of the campaign; locked ones wait for the previous chapter's AI-alone win.</summary>
    public void Journey()
    {
        Clear("journey");
        var p = page!;
        Header("THE ARCHIPELAGO", "冒険の海", "違う相手に出会うたび、教え方が広がる。");
        // UnlockedArena is the highest open chapter, not a count: with 2, chapters 0, 1 and 2 can
        // be entered and 3 to 5 are locked.
        int unlocked = Brain.UnlockedArena;
        int current = Math.Clamp(Save.Arena, 0, 5);
        for (int a = 0; a < 6; a++)
        {
            // Rows are 91 apart and 77 high, so the sixth starts at 631 and ends at 708, just
            // above the button at 732. A seventh would not fit.
            float y = 176 + a * 91;
            bool locked = a > unlocked;
            FlowUI.Panel(p, 24, y, 432, 77, a == current ? Palette.Line : Palette.Panel);
            FlowUI.Text(p, (a + 1).ToString("00", CultureInfo.InvariantCulture), 42, y, 52, 77, 24,
                locked ? Palette.Muted : Palette.Mint, bold: true);
            FlowUI.Text(p, ArenaNames[a], 100, y + 10, 280, 32, 20, locked ? Palette.Muted : Palette.Cream, bold: true);
            FlowUI.Text(p, locked ? "前の海をAI単独でクリアすると解放" : "相手 " + Learner.Rival(a).Name,
                100, y + 44, 280, 24, 12, Palette.Muted);
            // Locked rows get no button at all, which is what keeps a locked chapter from being
            // chosen on this page.
            if (!locked)
            {
                // The handler needs its own copy of the index. A for loop shares one variable
                // among all its lambdas, so capturing a directly would make every button choose 6,
                // the value left after the loop.
                int chosen = a;
                FlowUI.Button(p, "→", 388, y + 16, 52, 45, Palette.Ink, Palette.Mint, () =>
                {
                    // Choosing a chapter only saves it and returns to the hub; the match starts
                    // from the buttons there.
                    Save.Arena = chosen;
                    arena = chosen;
                    Persist();
                    Home();
                }, 18);
            }
        }
        FlowUI.Button(p, "果てなき海へ  →", 24, 732, 432, 56, Palette.Mint, Palette.Ink, OpenExpedition, 19);
        FlowUI.Button(p, "ホームに戻る", 24, 800, 432, 50, Palette.Panel, Palette.Cream, Home, 17);
    }
}
