using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The one game controller: owns the save record, the page and the single dialog, and runs every
/// frame. This file is the shell (start-up, page fitting, screen machinery, back key, background and
/// quit); each screen family lives in its own partial file.
/// </summary>
public sealed partial class FlowGame
{
    public const float Width = 480f;
    public const float Height = 900f;

    public static IReadOnlyList<string> ArenaNames { get; } =
        ["はじまりの海", "芽吹きの航路", "先手の岬", "守りの入り江", "ふたつの前線", "群島の決戦"];

    public static IReadOnlyList<string> ArenaTips { get; } =
    [
        "なぞって、最初の一手を教えよう。",
        "相手は速攻派。留守の島に気をつけて。",
        "金色の島は、兵が育つのが速い。",
        "守る相手を、どう崩す？",
        "ふたつの前線。どちらに力を集める？",
        "育てた判断を、広い海で試そう。",
    ];

    private static readonly string[] FallbackFonts = ["Yu Gothic", "Noto Sans CJK JP", "Arial"];

    internal readonly IPlatform platform;
    internal readonly ISaveBackend saves;
    internal readonly UiCanvas canvas;

    /// <summary>The loaded save record.</summary>
    public PlayerSave Save;

    internal readonly FlowAudio sound;
    internal readonly UiElement root;
    internal UiElement? page;
    internal UiElement? modal;
    internal string screen = "home";
    internal FlowArt? mascot;
    internal FlowArt? board;
    internal readonly Dictionary<int, UiText> islandNumbers = [];
    internal bool paused;
    internal bool modalPreviousPause;
    internal int practiceRevision;
    internal string transient = "";
    internal float toastUntil;
    internal FlowNameInput? nameField;
    internal readonly UiElement canvasRect;
    internal RectF lastSafeArea;
    internal Vector2 lastScreen;
    internal Vector2 lastCanvasSize;

    /// <summary>The running match of the battle screens; none outside a battle.</summary>
    public Match? World;

    /// <summary>The battle's lesson line, where toasts show; built by the battle screen.</summary>
    internal UiText? lessonText;

    /// <summary>The one controller: the last one created.</summary>
    public static FlowGame? Instance { get; private set; }

    /// <summary>Creates the controller if none exists yet and returns it.</summary>
    public static FlowGame StartGame(IPlatform platform, ISaveBackend? saves = null) => Instance ?? new FlowGame(platform, saves);

    public FlowGame(IPlatform platform, ISaveBackend? saves = null)
    {
        this.platform = platform;
        this.saves = saves ?? new StoreSaveBackend();
        Instance = this;
        platform.SetTargetFrameRate(60);

        FlowUI.Font = platform.LoadFont("NotoSansJP-Regular") ?? platform.LoadSystemFont(FallbackFonts);
        FlowUI.BoldFont = platform.LoadFont("NotoSansJP-Bold");

        Save = this.saves.Load();
        Save.Brain ??= Learner.NewCompanion();
        Save.Arena = Math.Clamp(Save.Arena, 0, 5);

        sound = new FlowAudio(platform) { Enabled = Save.Sound };

        var size = platform.ScreenSize;
        canvas = new UiCanvas(size.X, size.Y) { Time = platform.Time };
        canvasRect = canvas.Root;
        root = FlowUI.Rect(canvasRect, "Safe game", 0f, 0f, Width, Height);
        FitSafeArea();
        Home();
    }

    /// <summary>The UI tree the host draws.</summary>
    public UiCanvas Canvas => canvas;

    /// <summary>The tone player.</summary>
    public FlowAudio Sound => sound;

    /// <summary>Id of the current screen.</summary>
    public string CurrentScreen => screen;

    /// <summary>The current page and the open dialog (none when closed).</summary>
    public UiElement? Page => page;

    public UiElement? Dialog => modal.Exists() ? modal : null;

    public bool Paused => paused;

    /// <summary>Where the 480×900 page lies in the window, in pixels.</summary>
    public RectF PageRect => root.ScreenRect();

    /// <summary>Real time in seconds since start, as the toasts and notices count it.</summary>
    internal float Now => (float)platform.Time;

    /// <summary>One frame: input, the screen updates, the back key, then the page fitting.</summary>
    public void Frame(FrameInput input)
    {
        var size = platform.ScreenSize;
        canvas.SetSize(size.X, size.Y);
        canvas.Time = platform.Time;
        canvas.FrameTime = platform.FrameTime;
        canvas.Process(input, platform);

        if (input.WentToBackground) OnBackground();

        PumpOnline();
        if (mascot.Exists()) mascot!.Refresh();
        if (screen == "battle") BattleWheel(input);
        if (screen == "battle") RunBattleFrame(platform.FrameTime);
        if (screen == "expedition") ExpeditionFrame(input);
        if (input.Back) Back();

        CheckSafeArea();
        if (nameField.Exists()) nameField!.Sync();
    }

    /// <summary>Fits the 480×900 page into the safe area, keeping its proportions, centred.</summary>
    public void FitSafeArea()
    {
        var screenSize = platform.ScreenSize;
        var safe = platform.SafeArea;
        if (!(safe.Width > 0f) || !(safe.Height > 0f)) safe = new RectF(0f, 0f, screenSize.X, screenSize.Y);
        var canvasSize = new Vector2(canvasRect.Width, canvasRect.Height);
        var cx = canvasSize.X / MathF.Max(1f, screenSize.X);
        var cy = canvasSize.Y / MathF.Max(1f, screenSize.Y);
        var scale = MathF.Min(safe.Width * cx / Width, safe.Height * cy / Height);
        root.Scale = scale;
        root.X = cx * (safe.X + safe.Width / 2f) - Width / 2f * scale;
        root.Y = cy * (safe.Y + safe.Height / 2f) - Height / 2f * scale;
        lastSafeArea = safe;
        lastScreen = screenSize;
        lastCanvasSize = canvasSize;
    }

    private void CheckSafeArea()
    {
        if (!canvasRect.Exists()) return;
        var canvasSize = new Vector2(canvasRect.Width, canvasRect.Height);
        if (platform.SafeArea != lastSafeArea
            || Vector2.DistanceSquared(platform.ScreenSize, lastScreen) >= 1e-10f
            || Vector2.DistanceSquared(canvasSize, lastCanvasSize) >= 1e-10f)
            FitSafeArea();
    }

    /// <summary>Starts a new screen: the old page and any dialog go, a fresh Ink page comes.</summary>
    public void Clear(string next)
    {
        screen = next;
        if (page.Exists())
        {
            page!.Active = false;
            page.Destroy();
        }
        CloseModal();
        islandNumbers.Clear();
        mascot = null;
        board = null;
        page = FlowUI.Rect(root, next, 0f, 0f, Width, Height);
        FlowUI.Panel(page, 0f, 0f, Width, Height, Palette.Ink, round: false);
    }

    /// <summary>The standard three-line header on the current page.</summary>
    public void Header(string eyebrow, string title, string subtitle)
    {
        if (!page.Exists()) return;
        FlowUI.Text(page!, eyebrow, 28f, 24f, 370f, 24f, 12f, Palette.Mint, bold: true);
        FlowUI.Text(page!, title, 28f, 62f, 424f, 52f, 36f, Palette.Cream, bold: true);
        FlowUI.Text(page!, subtitle, 28f, 117f, 424f, 48f, 15f, Palette.Muted);
    }

    /// <summary>Opens the single dialog over the page: a backdrop that swallows presses, a card and the title.</summary>
    public UiElement Modal(string title)
    {
        CloseModal();
        modalPreviousPause = paused;
        modal = FlowUI.Rect(root, "Dialog", 0f, 0f, Width, Height);
        var backdrop = FlowUI.Panel(modal, 0f, 0f, Width, Height, new Color(0.03f, 0.07f, 0.12f, 0.9f), round: false);
        backdrop.TakesPointer = true;
        FlowUI.Panel(modal, 24f, 246f, 432f, 380f, Palette.Panel);
        FlowUI.Text(modal, title, 48f, 270f, 384f, 45f, 27f, Palette.Cream, bold: true);
        return modal;
    }

    /// <summary>Closes the dialog if one is open; always counts a revision so a running practice notices.</summary>
    public void CloseModal()
    {
        unchecked { practiceRevision++; }
        if (!modal.Exists())
        {
            modal = null;
            return;
        }
        modal!.Active = false;
        modal.Destroy();
        modal = null;
    }

    /// <summary>A passing message in the battle's lesson line, remembered until it expires.</summary>
    public void Toast(string text, float seconds = 4f)
    {
        transient = text;
        toastUntil = Now + seconds;
        if (lessonText.Exists()) lessonText!.Value = text;
    }

    /// <summary>Whether a toast is still showing.</summary>
    internal bool ToastActive => Now < toastUntil;

    /// <summary>Writes the save record; a failure shows the store's warning for 8 seconds.</summary>
    public void Persist()
    {
        if (!saves.Save(Save)) Toast(saves.Warning, 8f);
    }

    /// <summary>The companion's name, bold Mint, shrinking down to size 13 rather than wrapping.</summary>
    public UiText NameLabel(UiElement parent, float x, float y, float w, float h, float size, int align = 3)
    {
        var label = FlowUI.Text(parent, Save.Brain?.Name ?? "", x, y, w, h, size, Palette.Mint, bold: true, align: align);
        label.BestFit = true;
        label.MinSize = 13f;
        label.Wrap = false;
        return label;
    }

    /// <summary>The two-line text telling what a lesson changed.</summary>
    public static string LessonDecisionText(TeachingMemory? memory)
    {
        if (memory is null) return "";
        if (memory.DecisionEvidenceVersion != 1) return "以前の教示記録です。\n比較画面で、今の判断を見られます。";
        if (memory.DecisionChanged) return "前：" + memory.BeforeAction + "\n今：" + memory.AfterAction;
        if (Learner.HoldNotLearnedText(memory) is { } unlearned) return unlearned;
        return "この場面では同じ判断。\n" + memory.AfterAction;
    }

    /// <summary>The back key: the first matching rule wins; it never quits.</summary>
    public void Back()
    {
        var growthOpen = false;
        GrowthOpen(ref growthOpen);
        if (growthOpen)
        {
            CloseGrowth();
            return;
        }
        if (nameField.Exists() && nameField!.IsKeyboardOpen)
        {
            nameField.DismissKeyboard();
            return;
        }
        if (canvas.Focused is { } field)
        {
            field.DismissKeyboard();
            return;
        }
        if (modal.Exists())
        {
            CloseModal();
            paused = modalPreviousPause;
            return;
        }
        if (screen == "battle")
        {
            PauseMenu();
            return;
        }
        if (screen is "online-battle" or "online-waiting")
        {
            OnlineLeaveMenu();
            return;
        }
        Home();
    }

    /// <summary>The window was minimised: leave any room, pause a running battle, save.</summary>
    public void OnBackground()
    {
        if (Save is null) return;
        var roomOpen = false;
        OnlineRoomOpen(ref roomOpen);
        if (roomOpen)
        {
            CloseOnline();
            OnlineFailure("アプリを離れたため接続を終了しました。対戦は無効になります。");
        }
        if (World is not null && screen == "battle" && !modal.Exists()) PauseMenu();
        Persist();
    }

    /// <summary>The program is closing: leave any room and save (the result is not needed any more).</summary>
    public void Quit()
    {
        CloseOnline();
        if (Save is not null) saves.Save(Save);
    }

    // Hooks into the growth and online screens, which arrive with their own features; a call does nothing
    // until its screen exists.
    partial void PumpOnline();

    partial void GrowthOpen(ref bool open);

    partial void CloseGrowth();

    partial void OnlineRoomOpen(ref bool open);

    partial void CloseOnline();

    partial void OnlineFailure(string message);

    partial void OnlineLeaveMenu();
}
