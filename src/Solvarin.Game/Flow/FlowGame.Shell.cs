using System.Collections.Concurrent;
using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The shell of the game: owns what every screen shares (the save record, the page root, the dialog slot,
/// toasts, the page fit), routes each frame to the screen being shown and runs work posted from other
/// threads. The screens are their own types in Flow/Screens, Flow/Battle, Flow/Growth and Flow/Online.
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
    internal string transient = "";
    internal float toastUntil;
    internal FlowNameInput? nameField;
    internal readonly UiElement canvasRect;
    internal RectF lastSafeArea;
    internal Vector2 lastScreen;
    internal Vector2 lastCanvasSize;

    private readonly ScreenRouter router = new();
    private readonly ConcurrentQueue<Action> posted = new();

    /// <summary>Starts the game on <paramref name="platform"/>: loads the save and shows home.</summary>
    public static FlowGame StartGame(IPlatform platform, ISaveBackend? saves = null) => new(platform, saves);

    public FlowGame(IPlatform platform, ISaveBackend? saves = null)
    {
        this.platform = platform;
        this.saves = saves ?? new StoreSaveBackend();
        platform.SetTargetFrameRate(60);

        var size = platform.ScreenSize;
        canvas = new UiCanvas(size.X, size.Y) { Time = platform.Time };
        canvas.Font = platform.LoadFont("NotoSansJP-Regular") ?? platform.LoadSystemFont(FallbackFonts);
        canvas.BoldFont = platform.LoadFont("NotoSansJP-Bold");

        Save = this.saves.Load();
        // A write that failed on the writer thread reaches the player like a failed save on this one. Its warning
        // is read there and then: a later write that succeeds before the next frame clears the store's.
        this.saves.WriteFailed += () =>
        {
            var warning = this.saves.Warning;
            Post(() => Toast(warning, 8f));
        };
        Save.Brain ??= Learner.NewCompanion();
        Save.Arena = GameRules.ClampArena(Save.Arena);

        sound = new FlowAudio(platform) { Enabled = Save.Sound };

        canvasRect = canvas.Root;
        root = FlowUI.Rect(canvasRect, "Safe game", 0f, 0f, Width, Height);
        FitSafeArea();
        Home();
    }

    /// <summary>The UI tree the host draws.</summary>
    public UiCanvas Canvas => canvas;

    /// <summary>The tone player.</summary>
    public FlowAudio Sound => sound;

    /// <summary>The page name of the current screen.</summary>
    public string CurrentScreen => router.Current?.Id ?? "";

    /// <summary>The screen being shown.</summary>
    internal Screen? Screen => router.Current;

    /// <summary>A battle is on screen: the host keeps drawing it at the full rate even when the window is not
    /// focused, since a battle's timing (the online assist's above all) follows the frames it takes in.</summary>
    public bool KeepsFullFrameRate => Screen is BattleScreen or OnlineBattleScreen;

    /// <summary>The running solo battle's screen (also under the growth overlay); none elsewhere.</summary>
    internal BattleScreen? Battle => (router.Covered ?? router.Current) as BattleScreen;

    /// <summary>The solo battle being played (also under the growth overlay), or the one whose result is showing; none elsewhere.</summary>
    internal BattleSession? BattleSession => (router.Covered ?? router.Current) switch
    {
        BattleScreen battle => battle.Session,
        ResultScreen result => result.Session,
        _ => null,
    };

    /// <summary>The match of the solo battle being played, or of the one whose result is showing; none elsewhere
    /// (the online battle's snapshot is the room's).</summary>
    public Match? World => BattleSession?.Match;

    /// <summary>Shows <paramref name="next"/>: the current screen leaves, the new one builds its page.</summary>
    internal void Show(Screen next)
    {
        // A room stays open only on the screens that use it; any other screen closes it.
        if (next is not RoomScreen) CloseOnline();
        router.Show(next);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread at the start of the next frame. Safe from any
    /// thread: background work (a practice, a socket, a capture) hands its result back this way.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
    }

    /// <summary>The companion the player raises; every screen reads it through the save record.</summary>
    internal Companion Brain => Save.Brain ??= Learner.NewCompanion();

    /// <summary>The store's warning about the last save, or empty.</summary>
    internal string SaveWarning => saves.Warning;

    /// <summary>Real duration of the last frame in seconds.</summary>
    internal float FrameTime => platform.FrameTime;

    /// <summary>The current page and the open dialog (none when closed).</summary>
    public UiElement? Page => page;

    public UiElement? Dialog => modal.Exists() ? modal : null;

    public bool Paused => BattleSession?.Paused ?? false;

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

        RunPosted();
        PumpOnline();
        router.Current?.Frame(input);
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

    // Only what was queued before this frame runs: work that posts again waits for the next one.
    private void RunPosted()
    {
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var work); n--) work();
    }

    private void CheckSafeArea()
    {
        if (!canvasRect.Exists()) return;
        var canvasSize = new Vector2(canvasRect.Width, canvasRect.Height);
        if (platform.SafeArea != lastSafeArea
            || Vector2.DistanceSquared(platform.ScreenSize, lastScreen) >= 1e-10f
            || Vector2.DistanceSquared(canvasSize, lastCanvasSize) >= 1e-10f)
        {
            FitSafeArea();
        }
    }

    /// <summary>Shows an empty Ink page named <paramref name="next"/> (tools and tests build on it).</summary>
    public void Clear(string next) => Show(new BlankScreen(this, next));

    /// <summary>A fresh Ink page for the current screen: the old page and any dialog go.</summary>
    internal UiElement NewPage(string name)
    {
        if (page.Exists())
        {
            page!.Active = false;
            page.Destroy();
        }
        CloseModal();
        page = FlowUI.Rect(root, name, 0f, 0f, Width, Height);
        FlowUI.Panel(page, 0f, 0f, Width, Height, Palette.Ink, round: false);
        return page;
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
        modal = FlowUI.Rect(root, "Dialog", 0f, 0f, Width, Height);
        var backdrop = FlowUI.Panel(modal, 0f, 0f, Width, Height, new Color(0.03f, 0.07f, 0.12f, 0.9f), round: false);
        backdrop.TakesPointer = true;
        FlowUI.Panel(modal, 24f, 246f, 432f, 380f, Palette.Panel);
        FlowUI.Text(modal, title, 48f, 270f, 384f, 45f, 27f, Palette.Cream, bold: true);
        return modal;
    }

    /// <summary>Closes the dialog if one is open.</summary>
    public void CloseModal()
    {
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
        (router.Covered ?? router.Current)?.Toasted(text);
    }

    /// <summary>Whether a toast is still showing.</summary>
    internal bool ToastActive => Now < toastUntil;

    /// <summary>Writes the save record; a failure shows the store's warning for 8 seconds.</summary>
    public void Persist()
    {
        if (!saves.Save(Save)) Toast(saves.Warning, 8f);
    }

    /// <summary>Writes what the player sees of the page (the page and any dialog over it) as a PNG of
    /// 480×900 × <paramref name="scale"/> pixels; false when it could not be written (the host logs why).</summary>
    public bool CapturePage(string path, float scale = 1f) => platform.WritePng(root, scale, path);

    /// <summary>Writes one element and its subtree as a PNG at <paramref name="scale"/> pixels per unit.</summary>
    public bool CaptureElement(UiElement element, string path, float scale = 1f) => platform.WritePng(element, scale, path);

    /// <summary>Opens a file (a written card, an export) with the desktop's default handler.</summary>
    public bool OpenFile(string path) => platform.OpenFile(path);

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

    /// <summary>The back key: a keyboard goes first, then the screen decides; it never quits.</summary>
    public void Back()
    {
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
        router.Current?.Back();
    }

    /// <summary>The window was minimised: the screen reacts (a battle pauses), then the record is saved.</summary>
    public void OnBackground()
    {
        if (Save is null) return;
        router.Current?.Background();
        Persist();
        // The program may be stopped while away: the record must be on disk before the frame ends.
        if (!saves.Flush()) Toast(saves.Warning, 8f);
    }

    /// <summary>The program is closing (the window, or SIGTERM): the screen leaves and the record is saved, waiting
    /// for the write to finish (its result is not needed any more).</summary>
    public void Quit()
    {
        router.Uncover();
        router.Current?.Leave();
        CloseOnline();
        if (Save is not null) saves.Save(Save);
        saves.Flush();
    }
}
