using System.Numerics;
using Solvarin.Game;

namespace Solvarin.Game.Tests.Headless;

/// <summary>
/// Runs <see cref="FlowGame"/> without a window: a fake clock, a window size and safe area you set,
/// scripted pointer and keys, an in-memory save, a recording audio output and clipboard. Every frame
/// is also drawn into a <see cref="RecordingCanvas"/>.
/// </summary>
public sealed class HeadlessHost : IPlatform
{
    public const float FrameSeconds = 1f / 60f;

    private readonly FrameInput input = new();

    public HeadlessHost(float width = 480f, float height = 900f, PlayerSave? save = null, bool audioDevice = true)
        : this(new MemorySaveBackend(save), width, height, audioDevice)
    {
    }

    /// <summary>A host over any save backend, such as the real store pointed at a temporary folder.</summary>
    public HeadlessHost(ISaveBackend backend, float width = 480f, float height = 900f, bool audioDevice = true)
    {
        ScreenSize = new Vector2(width, height);
        AudioDevice = audioDevice;
        Backend = backend;
        Game = new FlowGame(this, backend);
        Draw();
    }

    public FlowGame Game { get; }
    public ISaveBackend Backend { get; }

    /// <summary>The in-memory save of a host made without a backend of its own.</summary>
    public MemorySaveBackend Saves => Backend as MemorySaveBackend ?? throw new InvalidOperationException("This host saves through another backend.");
    public RecordingCanvas Drawn { get; } = new();
    public FakeAudioOutput Audio { get; } = new();
    public bool AudioDevice { get; set; }
    public int AudioOpened { get; private set; }
    public List<string> Logs { get; } = [];
    public string Clipboard { get; set; } = "";
    public int TargetFrameRate { get; private set; }

    public Vector2 ScreenSize { get; set; }
    public RectF SafeArea { get; set; }
    public double Time { get; private set; }
    public float FrameTime { get; private set; }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    // No font files in tests: layout runs on the fixed metrics.
    public FontFace? LoadFont(string name) => null;

    public FontFace? LoadSystemFont(IReadOnlyList<string> families) => null;

    public IAudioOutput? OpenAudio()
    {
        AudioOpened++;
        return AudioDevice ? Audio : null;
    }

    public string GetClipboard() => Clipboard;

    public void SetClipboard(string text) => Clipboard = text;

    public void Log(string line) => Logs.Add(line);

    /// <summary>Files handed to the desktop's default handler, in order.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Draws the subtree in software and writes a real PNG (see <see cref="PngCanvas"/>).</summary>
    public bool WritePng(UiElement element, float scale, string path)
    {
        var width = (int)MathF.Round(element.Width * scale);
        var height = (int)MathF.Round(element.Height * scale);
        if (!float.IsFinite(scale) || scale <= 0f || !(element.Scale > 0f) || width <= 0 || height <= 0)
        {
            Log("Capture: nothing to draw at scale " + scale);
            return false;
        }
        var image = new PngCanvas(width, height);
        image.Fill(Palette.Ink);
        element.DrawAt(image, scale);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            PngFile.Write(path, width, height, image.Rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("Capture: could not write " + path + " (" + e.Message + ")");
            return false;
        }
        return true;
    }

    /// <summary>Set: no handler can be started, as on a desktop without a default image viewer.</summary>
    public bool OpenFails { get; set; }

    /// <summary>Set: the handler starts, then reports that it cannot show the file (at once, on this thread).</summary>
    public bool OpenFailsLater { get; set; }

    public bool OpenFile(string path, Action failedLater)
    {
        if (!OpenFile(path)) return false;
        if (OpenFailsLater) failedLater();
        return true;
    }

    /// <summary>Folders opened in the file manager, in order.</summary>
    public List<string> OpenedFolders { get; } = [];

    /// <summary>Records the folder; like the desktop, a missing one is refused, and so is any while <see cref="OpenFails"/>.</summary>
    public bool OpenFolder(string path)
    {
        if (!Directory.Exists(path) || OpenFails) return false;
        OpenedFolders.Add(Path.GetFullPath(path));
        return true;
    }

    /// <summary>Records the file; like the desktop, a missing file is refused.</summary>
    public bool OpenFile(string path)
    {
        if (!File.Exists(path))
        {
            Log("Open: no file at " + path);
            return false;
        }
        if (OpenFails)
        {
            Log("Open: could not start the default handler for " + path);
            return false;
        }
        Opened.Add(Path.GetFullPath(path));
        return true;
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> with whatever input was queued.</summary>
    public void Frame(float seconds = FrameSeconds)
    {
        Time += seconds;
        FrameTime = seconds;
        Game.Frame(input);
        input.Reset();
        Draw();
    }

    public void Frames(int count, float seconds = FrameSeconds)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        Frames(frames);
    }

    private void Draw()
    {
        Drawn.Reset();
        Game.Canvas.Draw(Drawn);
        if (Drawn.ClipDepth != 0) throw new InvalidOperationException("A clip was left open.");
    }

    // ---- pointer ----

    /// <summary>Window-pixel position of a point given in page units (480×900).</summary>
    public Vector2 PagePoint(float x, float y) => Game.Canvas.Root.Children[0].LocalToScreen(new Vector2(x, y));

    public void Down(Vector2 screen, int pointer = PointerEvent.MousePointer, PointerButton button = PointerButton.Primary)
    {
        input.Pointer.Add(new PointerEvent(PointerEventKind.Down, pointer, button, screen));
        input.Hover = screen;
    }

    public void Move(Vector2 screen, int pointer = PointerEvent.MousePointer)
    {
        input.Pointer.Add(new PointerEvent(PointerEventKind.Move, pointer, PointerButton.Primary, screen));
        input.Hover = screen;
    }

    public void Up(Vector2 screen, int pointer = PointerEvent.MousePointer, PointerButton button = PointerButton.Primary)
    {
        input.Pointer.Add(new PointerEvent(PointerEventKind.Up, pointer, button, screen));
        input.Hover = screen;
    }

    /// <summary>Press and release at a window point, each in its own frame.</summary>
    public void ClickAt(Vector2 screen)
    {
        Down(screen);
        Frame();
        Up(screen);
        Frame();
    }

    /// <summary>Clicks the centre of the visible button with this label. False when there is none
    /// (the click still lands wherever a player's would, dialogs included).</summary>
    public bool Click(string label)
    {
        var button = FindButton(label);
        if (button is null) return false;
        ClickAt(button.ScreenRect().Center);
        return true;
    }

    /// <summary>The visible button whose label (or name) is <paramref name="label"/>, topmost first.</summary>
    public UiButton? FindButton(string label) => Game.Canvas.Root.Descendants()
        .OfType<UiButton>()
        .Where(b => b.ActiveInHierarchy && (b.Label?.Value == label || (b.Label is null && b.Name == label)))
        .LastOrDefault();

    /// <summary>Drags on a board from one board-pixel point to another in a few frames.</summary>
    public void DragBoard(FlowArt art, Vector2 from, Vector2 to, int steps = 6)
    {
        Down(art.LocalToScreen(from));
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Move(art.LocalToScreen(Vector2.Lerp(from, to, i / (float)steps)));
            Frame();
        }
        Up(art.LocalToScreen(to));
        Frame();
    }

    /// <summary>Taps a board at a board-pixel point.</summary>
    public void TapBoard(FlowArt art, Vector2 at) => ClickAt(art.LocalToScreen(at));

    /// <summary>Rolls the mouse wheel over a window point for one frame.</summary>
    public void Scroll(Vector2 screen, float notches)
    {
        input.Wheel = notches;
        input.Hover = screen;
        Frame();
    }

    // ---- keys ----

    public void PressBack()
    {
        input.Back = true;
        Frame();
    }

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) input.Typed.Add(rune.Value);
        Frame();
    }

    public void Key(EditKey key)
    {
        input.Keys.Add(key);
        Frame();
    }

    public void Minimise()
    {
        input.WentToBackground = true;
        Frame();
    }

    public void Resize(float width, float height)
    {
        ScreenSize = new Vector2(width, height);
        Frame();
    }

    // ---- reading the screen ----

    /// <summary>Every visible text element's shown text (after wrapping and truncation), in draw order.</summary>
    public IReadOnlyList<string> Texts() => Game.Canvas.Root.Descendants()
        .OfType<UiText>()
        .Where(t => t.ActiveInHierarchy && t.Value.Length > 0)
        .Select(t => t.Layout.Truncated ? t.VisibleText : t.Value)
        .ToList();

    /// <summary>Every visible text element whose full value is exactly <paramref name="value"/>.</summary>
    public IReadOnlyList<UiText> TextElements(string value) => Game.Canvas.Root.Descendants()
        .OfType<UiText>()
        .Where(t => t.ActiveInHierarchy && t.Value == value)
        .ToList();

    public bool Shows(string value) => TextElements(value).Count > 0;

    /// <summary>The full value of the first visible text that starts with <paramref name="prefix"/>, or null.</summary>
    public string? TextStartingWith(string prefix) => Game.Canvas.Root.Descendants()
        .OfType<UiText>()
        .Where(t => t.ActiveInHierarchy && t.Value.StartsWith(prefix, StringComparison.Ordinal))
        .Select(t => t.Value)
        .FirstOrDefault();

    /// <summary>The visible text field (the rename dialog's, the lobby's code), topmost first, or null.</summary>
    public FlowNameInput? TextField() => Game.Canvas.Root.Descendants()
        .OfType<FlowNameInput>()
        .LastOrDefault(f => f.ActiveInHierarchy);

    /// <summary>The visible board that shows a match (not a mascot), or null.</summary>
    public FlowArt? MatchBoard() => Boards().LastOrDefault(a => a.World is not null);

    /// <summary>The visible boards (and mascots) on screen.</summary>
    public IReadOnlyList<FlowArt> Boards() => Game.Canvas.Root.Descendants()
        .OfType<FlowArt>()
        .Where(a => a.ActiveInHierarchy)
        .ToList();
}
