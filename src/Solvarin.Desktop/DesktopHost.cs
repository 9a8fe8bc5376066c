/*
 * Opens the Raylib window, starts the game with this object as its platform, and drives both from
 * one loop in Run. Each pass gathers input into one shared FrameInput, steps the game, clears that
 * input, then draws the game's canvas and paces the next frame. With a screenshot path in the
 * options, the same loop runs on a stepped clock and ends after writing its picture. Fonts and
 * audio are created when the game asks for them and kept here, because they must be released
 * before the window closes. The owner calls Run once and then Dispose, which also cleans up after
 * an early return from Run.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Solvarin.Game;
using Solvarin.Online;

namespace Solvarin.Desktop;

/// <summary>
/// The window: runs the frame loop, turns mouse, keyboard and window events into the game's input,
/// draws the UI tree, plays tones and serves the other host services.
/// </summary>
internal sealed partial class DesktopHost : IPlatform, IDisposable
{
    /// <summary>
    /// Both Enter keys give the same edit. Gather walks this table twice: once for queued presses,
    /// once for repeats.
    /// </summary>
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter), (KeyboardKey.KpEnter, EditKey.Enter),
    ];

    private readonly DesktopOptions options;
    /// <summary>
    /// One instance serves all frames: Gather and the mouse code fill it, the game reads it, and
    /// Run resets it straight afterwards.
    /// </summary>
    private readonly FrameInput input = new();
    private readonly RaylibCanvas canvas = new();
    private readonly List<DesktopFont> fonts = [];
    private readonly List<FontFile> fontFiles = [];
    /// <summary>
    /// The presses drained from Raylib's queue this frame; Gather refills it and Pressed reads it.
    /// </summary>
    private readonly List<KeyboardKey> pressedKeys = new(16);
    private FontFallbacks? fallbacks;
    /// <summary>
    /// Kept referenced for as long as the handlers are needed, since a collected registration stops
    /// handling its signal.
    /// </summary>
    private readonly List<PosixSignalRegistration> signals = [];
    private RaylibAudio? audio;
    /// <summary>
    /// Set by the first OpenAudio call whether or not it worked, so a missing device is tried once
    /// and later calls return the same null.
    /// </summary>
    private bool audioTried;
    /// <summary>
    /// Written by the signal handler on another thread and read by the frame loop, hence volatile.
    /// </summary>
    private volatile bool quitSignal;
    /// <summary>
    /// True between a successful InitWindow and Dispose; WritePng refuses to draw and Dispose
    /// releases no window resources without it.
    /// </summary>
    private bool windowOpen;
    private bool wasMinimised;
    private bool handCursor;
    /// <summary>
    /// Seconds of stepped time. Run adds a sixtieth before each game step, so the first step sees
    /// 1/60 and the thirtieth about 0.5, however long the frames really took.
    /// </summary>
    private double stepClock;

    private readonly string roomServer;

    public DesktopHost(DesktopOptions options, string roomServer)
    {
        this.options = options;
        this.roomServer = roomServer;
    }

    // A screenshot run steps its clock exactly one 60 fps frame per frame, so the same page comes out every time.
    private bool SteppedClock => options.Screenshot is not null;

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // The window's client area is the whole safe area.
    public RectF SafeArea => new(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public double Time => SteppedClock ? stepClock : Raylib.GetTime();

    public float FrameTime => SteppedClock ? 1f / 60f : Raylib.GetFrameTime();

    public void Log(string line) => Console.Error.WriteLine(line);

    /// <summary>
    /// An unavailable clipboard text comes back as an empty string, so callers need no null check.
    /// </summary>
    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>
    /// Null means the file is not packaged or its metrics could not be read; the caller has to cope
    /// with both.
    /// </summary>
    public FontFace? LoadFont(string name)
    {
        var path = FontLocator.PackagedPath(name);
        if (!File.Exists(path))
        {
            Log("Font: " + name + " is not packaged (" + path + ")");
            return null;
        }
        return Face(name, path, FontLocator.TryRead(path, Log));
    }

    /// <summary>
    /// Unlike LoadFont, a failed search still gives a usable face: the built-in one with fixed
    /// metrics, which owns no font file and so joins neither list.
    /// </summary>
    public FontFace? LoadSystemFont(IReadOnlyList<string> families)
    {
        if (FontLocator.FindSystemFont(families, Log) is not { } found)
        {
            Log("Font: using Raylib's built-in font; Japanese text will not show");
            return new FontFace("builtin", FixedMetrics.Instance);
        }
        return Face(Path.GetFileNameWithoutExtension(found.Path), found.Path, found.Metrics);
    }

    /// <summary>
    /// Builds the font and registers it in both lists, from which Run trims it and Dispose frees
    /// it. The fallback set is created with the first font and shared by the later ones.
    /// </summary>
    private FontFace? Face(string name, string path, TrueTypeMetrics? metrics)
    {
        if (metrics is null) return null;
        fallbacks ??= new FontFallbacks(FontLocator.FallbackFiles(), Log);
        var file = new FontFile(path, metrics);
        fontFiles.Add(file);
        var font = new DesktopFont(file, fallbacks);
        fonts.Add(font);
        Log("Font: using " + path);
        return new FontFace(name, font, font);
    }

    /// <summary>
    /// Returns null when there is no output device. Run calls the output's Update once per pass,
    /// also while minimised.
    /// </summary>
    public IAudioOutput? OpenAudio()
    {
        if (audioTried) return audio;
        audioTried = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log("Audio: no output device; the game stays silent");
            return null;
        }
        audio = new RaylibAudio(() => Raylib.GetTime());
        return audio;
    }

    /// <summary>
    /// Returns 0 after a normal end, 1 when the window cannot open or the screenshot cannot be
    /// written, and 2 when the game refuses the page named in the options.
    /// </summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint
            | ConfigFlags.AlwaysRunWindow); // keep the loop (and so the quit path) running while minimised
        Raylib.InitWindow(480, 900, "Solvarin");
        if (!Raylib.IsWindowReady())
        {
            Log("Window: could not be opened");
            return 1;
        }
        windowOpen = true;
        WindowIdentity.Apply(Log);
        // Order matters: the fitted size feeds the minimum size, the minimum limits the restored
        // placement, and a restored placement then replaces the fitted one.
        FitWindowToMonitor();
        var (minWidth, minHeight) = WindowMinimum.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.SetWindowMinSize(minWidth, minHeight);
        RestorePlacement(minWidth, minHeight);
        StartMouse();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, never "close"
        Rlgl.DisableBackfaceCulling(); // meshes come in either winding
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Cancelling the default action keeps the process alive, so the loop can end by
                // itself and still save the placement and quit the game.
                context.Cancel = true;
                quitSignal = true;
            }));
        }

        // Rooms do not need this check; it puts in the log at start-up whether online play can work here.
        RoomConnection.LoadNativeFactory();
        var game = FlowGame.StartGame(this);
        game.RoomServer = roomServer;
        if (options.Open is { } open && !game.Open(open))
        {
            Console.Error.WriteLine("cannot open " + open);
            Console.Error.WriteLine("accepted: " + string.Join(", ", FlowGame.OpenUsages));
            game.Quit();
            return 2;
        }

        Log("Window: open at " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight());
        var frame = 0;
        var status = 0;
        while (!quitSignal && !Raylib.WindowShouldClose())
        {
            // Framebuffer pixels per window unit: glyphs are rasterised for the real framebuffer.
            canvas.Dpi = MathF.Max(1f, Raylib.GetRenderWidth() / MathF.Max(1f, Raylib.GetScreenWidth()));
            foreach (var font in fonts) font.Trim();
            // Input is gathered before the game step and reset right after it, so an event reaches
            // exactly one step.
            Gather();
            stepClock += 1.0 / 60.0;
            game.Frame(input);
            input.Reset();
            NotePlacement(Raylib.GetTime());

            // A screenshot run keeps drawing even when minimised; otherwise its frame count would
            // stand still and the loop would never reach the capture.
            if (Raylib.IsWindowMinimized() && options.Screenshot is null)
            {
                // Nothing is shown while minimised, and some drivers block a buffer swap on a hidden window:
                // poll events at a gentle pace instead of drawing.
                audio?.Update();
                // About twenty passes a second. EndDrawing normally polls the window events, so
                // this branch must do it itself or the window's restoring would go unnoticed.
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                continue;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRaylib(Palette.Ink));
            game.Canvas.Draw(canvas);
            frame++;
            // The count includes the frame just drawn: with Frames at 3 the third drawn frame is
            // captured, and with 0 or 1 the first. A scale in the options renders the page
            // separately through the game; without one the picture is cut from the screen.
            var capture = options.Screenshot is not null && frame >= options.Frames;
            if (capture && !(options.Scale is { } scale ? game.CapturePage(options.Screenshot!, scale) : Capture(game, options.Screenshot!)))
                status = 1;
            Raylib.EndDrawing();

            var hand = game.Canvas.WantsHandCursor;
            if (hand != handCursor)
            {
                handCursor = hand;
                Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
            audio?.Update();
            if (capture) break;
            PaceFrames(game.KeepsFullFrameRate, Raylib.GetTime());
        }

        // Needs the window still open, because it asks Raylib for the final place; closing waits
        // for Dispose.
        SavePlacement();
        game.Quit();
        return status;
    }

    /// <summary>
    /// Centres a 480:900 window at 85% of the monitor's height. On 1920x1080 that gives 490x918 at
    /// offset 715,81. If the width does not fit, it leads instead: a monitor 400 wide gives
    /// 400x750. An unknown monitor size leaves the window as it was created.
    /// </summary>
    private static void FitWindowToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        var mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        var h = (int)(mh * 0.85f);
        var w = (int)MathF.Round(h * 480f / 900f);
        if (w > mw) (w, h) = (mw, (int)(mw * 900f / 480f));
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
    }

    private void Gather()
    {
        var backButton = GatherMouse();

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.Typed.Add(c);
        // IsKeyPressed compares the key's state between frames, so a tap pressed and released within one
        // frame would be lost; the press queue keeps every press, in order.
        pressedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedKeys.Add((KeyboardKey)k);
        foreach (var key in pressedKeys)
        {
            foreach (var (editKey, edit) in EditKeys)
                if (key == editKey) input.Keys.Add(edit);
        }
        // Adds the repeats of a held key, and presses that the key state shows but the queue did
        // not deliver. The Contains check keeps one press from counting twice.
        foreach (var (key, edit) in EditKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key) || (Raylib.IsKeyPressed(key) && !pressedKeys.Contains(key)))
                input.Keys.Add(edit);
        }
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && Pressed(KeyboardKey.V)) input.Keys.Add(EditKey.Paste);
        if (Pressed(KeyboardKey.Escape) || backButton) input.Back = true;

        var minimised = Raylib.IsWindowMinimized();
        // Reported once on the change to minimised, not on each pass spent there.
        if (minimised && !wasMinimised) input.WentToBackground = true;
        wasMinimised = minimised;
    }

    /// <summary>
    /// Valid after Gather has refilled pressedKeys for this frame; the state check covers a press
    /// missing from the queue.
    /// </summary>
    private bool Pressed(KeyboardKey key) => pressedKeys.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>Writes the page's part of the frame as a PNG.</summary>
    private bool Capture(FlowGame game, string path)
    {
        // Raylib batches its drawing, so shapes still queued would be missing from the picture
        // without this flush.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var page = game.PageRect;
            // Image pixels per window unit: a 960 pixel image of a 480 unit window gives 2, so a
            // page at x 10 is cut from pixel 20. The size is limited to what remains right of and
            // below that corner, since rounding could overshoot the edge.
            var dpi = image.Width / MathF.Max(1f, Raylib.GetScreenWidth());
            var x = (int)MathF.Round(page.X * dpi);
            var y = (int)MathF.Round(page.Y * dpi);
            var w = Math.Min(image.Width - x, (int)MathF.Round(page.Width * dpi));
            var h = Math.Min(image.Height - y, (int)MathF.Round(page.Height * dpi));
            Raylib.ImageCrop(ref image, new Rectangle(x, y, w, h));
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
            {
                Log("Screenshot: could not write " + full);
                return false;
            }
            Log("Screenshot: wrote " + full + " (" + w + "x" + h + ")");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public bool OpenFile(string path) => DesktopFileOpener.Open(path, Log);

    public bool OpenFile(string path, Action failedLater) => DesktopFileOpener.Open(path, Log, failedLater);

    public bool OpenFolder(string path) => DesktopFileOpener.OpenFolder(path, Log);

    /// <summary>Draws the subtree into a render texture of the target size and exports that, so the image
    /// does not depend on the window's size, its DPI or what else is on screen.</summary>
    public bool WritePng(UiElement element, float scale, string path)
    {
        ArgumentNullException.ThrowIfNull(element);
        var width = (int)MathF.Round(element.Width * scale);
        var height = (int)MathF.Round(element.Height * scale);
        // Written as a negated comparison so that a NaN element scale is refused too. Sizes are
        // rounded first, so an element 0.4 pixels wide counts as empty.
        if (!windowOpen || !float.IsFinite(scale) || scale <= 0f || !(element.Scale > 0f) || width <= 0 || height <= 0)
        {
            Log("Capture: nothing to draw at scale " + scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        // Raylib chooses the image format from the file extension.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Log("Capture: " + path + " does not end in .png");
            return false;
        }
        string full;
        try
        {
            // The path is settled before any texture exists, so a failure here has nothing to
            // release.
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log("Capture: cannot write to " + path + " (" + e.Message + ")");
            return false;
        }
        var target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            Log("Capture: no " + width + "x" + height + " render texture");
            return false;
        }
        // The canvas is shared with the window's own drawing, so its value is put back in the
        // finally block even when the export fails.
        var dpi = canvas.Dpi;
        try
        {
            // Texture pixels are the image's pixels: glyphs are rasterised for them, not for the window.
            canvas.Dpi = 1f;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(Palette.Ink));
            element.DrawAt(canvas, scale);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
                if (!Raylib.ExportImage(image, full))
                {
                    Log("Capture: could not write " + full);
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Log("Capture: wrote " + full + " (" + width + "x" + height + ")");
            return true;
        }
        finally
        {
            canvas.Dpi = dpi;
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// The packed value holds red in its top byte and alpha in its lowest: 0x11223344 becomes red
    /// 0x11, green 0x22, blue 0x33, alpha 0x44.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Solvarin.Game.Color c)
    {
        var v = c.ToRgba32();
        return new Raylib_cs.Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Fonts go before the files they were built on, and the graphics resources before CloseWindow,
    /// which destroys the context they live in. Clearing windowOpen makes a second call stop early.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        if (!windowOpen) return;
        canvas.Dispose();
        foreach (var f in fonts) f.Dispose();
        foreach (var f in fontFiles) f.Dispose();
        fallbacks?.Dispose();
        audio?.Dispose();
        if (audio is not null) Raylib.CloseAudioDevice();
        StopMouse();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
