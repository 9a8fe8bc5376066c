/*
 * Feeds pointer events straight into a canvas and checks which element receives them, how clipping
 * and disabling change that, and how buttons look as a result. Events are queued in a shared
 * FrameInput, handled by Process, and must then be cleared so that the next call does not see them
 * again. Drawing is checked without a screen: small ICanvas recorders note the clip rectangles or
 * the last fill colour passed to them. Tests of tints set the canvas time by hand and draw twice,
 * reading the colour from the later draw.
 */
using System.Numerics;
using Solvarin.Game;

namespace Solvarin.Game.Tests.Toolkit;

public class InputRoutingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so elements and queued events do
    /// not carry over from one to the next.
    /// </summary>
    private readonly UiCanvas ui = new(480, 900);
    private readonly FrameInput input = new();

    /// <summary>
    /// Handles one event per Process call and then resets the input; without the reset a press
    /// would be delivered again together with the release that follows it.
    /// </summary>
    private void Send(PointerEventKind kind, float x, float y, int pointer = PointerEvent.MousePointer, PointerButton button = PointerButton.Primary)
    {
        input.Pointer.Add(new PointerEvent(kind, pointer, button, new Vector2(x, y)));
        ui.Process(input, null);
        input.Reset();
    }

    private void Click(float x, float y)
    {
        Send(PointerEventKind.Down, x, y);
        Send(PointerEventKind.Up, x, y);
    }

    /// <summary>
    /// Text and panels do not take the pointer unless told to, so the hit falls through both later
    /// siblings and the button's own label. HandlerAt must name the button itself, not the label
    /// inside it.
    /// </summary>
    [Fact]
    public void AButtonUnderItsLabelAndAnOverlappingTextGetsTheClick()
    {
        var clicks = 0;
        var button = FlowUI.Button(ui.Root, "押す", 100, 100, 200, 60, Palette.Mint, Palette.Ink, () => clicks++);
        FlowUI.Text(ui.Root, "上に重なる説明", 100, 100, 200, 60, 14, Palette.Cream);
        FlowUI.Panel(ui.Root, 100, 100, 200, 60, Palette.Panel.WithAlpha(0.2f));
        Click(150, 130);
        Assert.Equal(1, clicks);
        Assert.Same(button, ui.HandlerAt(new Vector2(150, 130)));
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameEnabledButtonWithThePrimaryButton()
    {
        var a = 0;
        var b = 0;
        var first = FlowUI.Button(ui.Root, "A", 0, 0, 100, 50, Palette.Mint, Palette.Ink, () => a++);
        FlowUI.Button(ui.Root, "B", 200, 0, 100, 50, Palette.Mint, Palette.Ink, () => b++);

        // Pressed on A and released on B: neither counts, because the release has to land on the
        // button that got the press.
        Send(PointerEventKind.Down, 50, 25);
        Send(PointerEventKind.Move, 250, 25);
        Send(PointerEventKind.Up, 250, 25);
        Assert.Equal((0, 0), (a, b));

        // The secondary button comes with its own pointer id, one below the mouse's, and must not
        // click even though press and release are both on A.
        Send(PointerEventKind.Down, 50, 25, PointerEvent.MousePointer - 1, PointerButton.Secondary);
        Send(PointerEventKind.Up, 50, 25, PointerEvent.MousePointer - 1, PointerButton.Secondary);
        Assert.Equal(0, a);

        // A disabled button ignores the whole click. Once enabled again it counts exactly one, so
        // nothing is left over from the ignored press.
        first.Interactable = false;
        Click(50, 25);
        Assert.Equal(0, a);
        first.Interactable = true;
        Click(50, 25);
        Assert.Equal(1, a);
    }

    /// <summary>
    /// The backdrop is added after the button and covers the whole canvas, so it is hit first. The
    /// count goes 0, 1, 2 as the dialog is shown, made inactive and destroyed.
    /// </summary>
    [Fact]
    public void ABackdropThatTakesThePointerSwallowsPressesBehindIt()
    {
        var clicks = 0;
        FlowUI.Button(ui.Root, "背後", 0, 0, 480, 100, Palette.Mint, Palette.Ink, () => clicks++);
        var dialog = FlowUI.Rect(ui.Root, "Dialog", 0, 0, 480, 900);
        var backdrop = FlowUI.Panel(dialog, 0, 0, 480, 900, Palette.Ink, round: false);
        backdrop.TakesPointer = true;
        Click(240, 50);
        Assert.Equal(0, clicks);

        dialog.Active = false; // inactive subtrees take no input
        Click(240, 50);
        Assert.Equal(1, clicks);

        // Destroying a parent destroys its children too: the backdrop reports it through both
        // Destroyed and Exists(), and the button behind it is reachable again.
        dialog.Destroy();
        Assert.True(backdrop.Destroyed);
        Assert.False(backdrop.Exists());
        Click(240, 50);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The press binds the pointer to the art until the release, so moves over the other button
    /// still reach the art. The 4-unit move logs nothing. One move and one release at 350 are
    /// expected to give two drags there, and the up comes last.
    /// </summary>
    [Fact]
    public void DragAndReleaseGoToTheElementThatGotThePress()
    {
        var art = FlowUI.Art(ui.Root, 0, 0, 200, 200);
        FlowUI.Button(ui.Root, "右", 300, 0, 100, 100, Palette.Mint, Palette.Ink, () => { });
        var log = new List<string>();
        art.Down = p => log.Add($"down {p.X}");
        art.Drag = p => log.Add($"drag {p.X}");
        art.Up = p => log.Add($"up {p.X}");
        Send(PointerEventKind.Down, 100, 100);
        Send(PointerEventKind.Move, 104, 100); // below the drag threshold
        Send(PointerEventKind.Move, 350, 50);
        Send(PointerEventKind.Up, 350, 50);
        Assert.Equal(["down 100", "drag 350", "drag 350", "up 350"], log);
    }

    /// <summary>
    /// The button covers 0 to 400 on the canvas, but the viewport shows only 100 to 200. The point
    /// 50, 50 is therefore on the button yet outside the viewport and must miss, while 150, 150 is
    /// inside both.
    /// </summary>
    [Fact]
    public void AViewportClipsTheInputOfItsSubtree()
    {
        var clicks = 0;
        var viewport = ui.Root.Add(new UiViewport("War map viewport", 100, 100, 100, 100));
        FlowUI.Button(viewport, "広い", -100, -100, 400, 400, Palette.Mint, Palette.Ink, () => clicks++);
        Click(50, 50);
        Assert.Equal(0, clicks);
        Click(150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AViewportClipsTheDrawingOfItsSubtree()
    {
        var viewport = ui.Root.Add(new UiViewport("War map viewport", 24, 289, 432, 346));
        // The board is larger than the viewport on every side, so only the clip keeps it inside.
        // The clip has to equal the viewport's rectangle, and the triangle count makes sure that
        // the mesh counted inside it was not an empty one.
        var board = FlowUI.Art(viewport, -200, -300, 960, 1180);
        var clips = new ClipRecorder();
        ui.Draw(clips);
        Assert.Equal([new RectF(24, 289, 432, 346)], clips.Clips);
        Assert.Equal(1, clips.MeshesInsideClip);
        Assert.True(board.Mesh.TriangleCount > 0);
    }

    /// <summary>
    /// Depth rises with each push and falls with each pop, so a mesh counts only when it is drawn
    /// between the two. A mesh drawn before the push or after the pop would leave the count at
    /// zero.
    /// </summary>
    private sealed class ClipRecorder : ICanvas
    {
        private int depth;
        public List<RectF> Clips { get; } = [];
        public int MeshesInsideClip { get; private set; }
        public void FillRect(RectF rect, Color color) { }
        public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color) { }
        public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold) { }
        public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale) { if (depth > 0) MeshesInsideClip++; }
        public void PushClip(RectF rect) { depth++; Clips.Add(rect); }
        public void PopClip() => depth--;
    }

    [Fact]
    public void TheHandCursorShowsOverEnabledButtonsOnly()
    {
        var button = FlowUI.Button(ui.Root, "A", 0, 0, 100, 50, Palette.Mint, Palette.Ink, () => { });
        input.Hover = new Vector2(50, 25);
        ui.Process(input, null);
        Assert.True(ui.WantsHandCursor);
        // No Process call follows the change, so WantsHandCursor has to look at the button's
        // present state and not at a result kept from the last frame.
        button.Interactable = false;
        Assert.False(ui.WantsHandCursor);
        input.Hover = new Vector2(300, 300);
        // The button is enabled again before the pointer moves off, so the false that follows can
        // come only from the position.
        button.Interactable = true;
        ui.Process(input, null);
        Assert.False(ui.WantsHandCursor);
    }

    /// <summary>
    /// The recorded colour is the fill multiplied by the tint of the current state. Each state is
    /// drawn at two times and the later draw is read: at 1 and 2 for the press, at 2 and 3 for the
    /// disabled button.
    /// </summary>
    [Fact]
    public void ButtonTintsFollowPressAndDisable()
    {
        var button = FlowUI.Button(ui.Root, "A", 0, 0, 100, 50, Palette.Mint, Palette.Ink, () => { });
        var recorder = new TintRecorder();
        ui.Time = 0;
        Send(PointerEventKind.Down, 50, 25);
        ui.Time = 1;
        ui.Draw(recorder);
        ui.Time = 2;
        ui.Draw(recorder);
        Assert.Equal(Palette.Mint * UiButton.PressedTint, recorder.Last);
        Send(PointerEventKind.Up, 50, 25);
        button.Interactable = false;
        ui.Draw(recorder);
        ui.Time = 3;
        ui.Draw(recorder);
        Assert.Equal(Palette.Mint * UiButton.DisabledTint, recorder.Last);
    }

    [Fact]
    public void AButtonLiftsUnderTheMouseButNotWhileAPressIsHeldElsewhereNorForTouches()
    {
        FlowUI.Button(ui.Root, "A", 0, 0, 100, 50, Palette.Panel, Palette.Cream, () => { });
        // This panel takes the pointer so that a press can start away from the button. With round:
        // false it stays out of the recorder, which notes sliced images only; otherwise its colour
        // would replace the button's in Last.
        FlowUI.Panel(ui.Root, 200, 0, 100, 50, Palette.Ink, round: false).TakesPointer = true;
        var recorder = new TintRecorder();
        // Draws at the given time and again one later, and returns the later fill. Callers pass
        // rising values, 0, 10, 20 and so on, so the canvas time never runs backwards.
        Color Drawn(double time)
        {
            ui.Time = time;
            ui.Draw(recorder);
            ui.Time = time + 1;
            ui.Draw(recorder);
            return recorder.Last;
        }
        Assert.Equal(Palette.Panel, Drawn(0));

        input.Hover = new Vector2(50, 25);
        ui.Process(input, null);
        Assert.Equal(UiButton.Hovered(Palette.Panel), Drawn(10));

        // Pressing on the button shows the pressed tint, which wins over hover.
        input.Pointer.Add(new PointerEvent(PointerEventKind.Down, PointerEvent.MousePointer, PointerButton.Primary, new Vector2(50, 25)));
        ui.Process(input, null);
        // Only the events are cleared. Hover stays on the button, which is why it lights up again
        // after the release.
        input.Pointer.Clear();
        Assert.Equal(Palette.Panel * UiButton.PressedTint, Drawn(20));
        input.Pointer.Add(new PointerEvent(PointerEventKind.Up, PointerEvent.MousePointer, PointerButton.Primary, new Vector2(50, 25)));
        ui.Process(input, null);
        input.Pointer.Clear();
        Assert.Equal(UiButton.Hovered(Palette.Panel), Drawn(30));

        // A drag that started elsewhere passing over the button does not light it.
        input.Hover = new Vector2(250, 25);
        input.Pointer.Add(new PointerEvent(PointerEventKind.Down, PointerEvent.MousePointer, PointerButton.Primary, new Vector2(250, 25)));
        ui.Process(input, null);
        input.Pointer.Clear();
        input.Hover = new Vector2(50, 25);
        input.Pointer.Add(new PointerEvent(PointerEventKind.Move, PointerEvent.MousePointer, PointerButton.Primary, new Vector2(50, 25)));
        ui.Process(input, null);
        input.Pointer.Clear();
        Assert.Equal(Palette.Panel, Drawn(40));
        input.Pointer.Add(new PointerEvent(PointerEventKind.Up, PointerEvent.MousePointer, PointerButton.Primary, new Vector2(50, 25)));
        // Hover is removed together with the release, so the touch that follows starts with no
        // mouse over the button.
        input.Hover = null;
        ui.Process(input, null);
        input.Pointer.Clear();

        // A touch reports no hover position: the button stays as it is until pressed.
        Send(PointerEventKind.Down, 50, 25, pointer: 3);
        Send(PointerEventKind.Up, 50, 25, pointer: 3);
        Assert.Equal(Palette.Panel, Drawn(50));
    }

    /// <summary>
    /// Takes the largest change among red, green and blue and asks for at least 14 of 255 levels. A
    /// change of 0.06 is 15.3 levels and passes, while 0.05 is 12.75 and fails. The fills run from
    /// dark to light, so the hover colour has to stand out at both ends, and alpha must not move.
    /// </summary>
    [Theory]
    [InlineData("111C30")]
    [InlineData("1C2B41")]
    [InlineData("98ADC0")]
    [InlineData("9EF5C8")]
    [InlineData("FF8D92")]
    [InlineData("F7F1E4")]
    [InlineData("F6CF7D")]
    [InlineData("315267")]
    public void HoverVisiblyChangesEveryPaletteFill(string hex)
    {
        var fill = Palette.Hex(hex);
        var hovered = UiButton.Hovered(fill);
        var change = Math.Max(Math.Abs(hovered.R - fill.R), Math.Max(Math.Abs(hovered.G - fill.G), Math.Abs(hovered.B - fill.B)));
        Assert.True(change * 255f >= 14f, $"hover moves {hex} by only {change * 255f:0.0} levels");
        Assert.Equal(fill.A, hovered.A);
    }

    /// <summary>
    /// Keeps only the colour of the last sliced image. Labels go through DrawText, which is
    /// ignored, so they cannot overwrite the button's fill.
    /// </summary>
    private sealed class TintRecorder : ICanvas
    {
        public Color Last { get; private set; }
        public void FillRect(RectF rect, Color color) { }
        public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color) => Last = color;
        public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold) { }
        public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
