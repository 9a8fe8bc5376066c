/*
 * Opens the game's screens one at a time at the smallest allowed window size and fails when a text
 * drawn within two seconds of frames falls below the legible limit. Screens turns the game's list
 * of open targets into concrete test cases, and the theory drives a FlowGame through each.
 * TextSizeHost serves as both platform and canvas, so no real window is involved: the game draws
 * into it and it keeps the smallest text size. The test itself advances the host's clock before
 * each frame and reads the result after the last one.
 */
using System.Numerics;
using Solvarin.Game;
using GColor = Solvarin.Game.Color;

namespace Solvarin.Desktop.Tests;

public sealed class WindowMinimumTests
{
    /// <summary>
    /// A usage without a colon is a target as it stands. One with a placeholder becomes two targets
    /// at the ends of its range, so "sea:LEVEL" yields "sea:1" and "sea:1000000", while an ARENA
    /// placeholder yields 0 and 5.
    /// </summary>
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var usage in FlowGame.OpenUsages)
        {
            var colon = usage.IndexOf(':');
            if (colon < 0)
            {
                data.Add(usage);
                continue;
            }
            // The first and the last chapter; a first sea and one of the largest.
            var values = usage[(colon + 1)..] == "ARENA" ? new[] { "0", "5" } : ["1", "1000000"];
            foreach (var v in values) data.Add(usage[..colon] + ":" + v);
        }
        // Open is not given the part after the plus; it is the label of a button the theory
        // presses once the home screen is open.
        data.Add("home+名前をつける");
        data.Add("home+設定");
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextStaysLegibleAtTheMinimumWindowSize(string what)
    {
        var host = new TextSizeHost(WindowMinimum.Width, WindowMinimum.Height);
        var game = new FlowGame(host, new MemorySaves());
        var plus = what.IndexOf('+');
        // Requiring success here keeps a refused target from being measured as whatever screen was
        // showing before.
        Assert.True(game.Open(plus < 0 ? what : what[..plus]), what);
        var input = new FrameInput();
        if (plus >= 0)
        {
            var label = what[(plus + 1)..];
            // Takes the last match in tree order when several buttons share the label, and throws
            // when there is none.
            var button = game.Canvas.Root.Descendants().OfType<UiButton>().Last(b => b.Label?.Value == label);
            var at = button.ScreenRect().Center;
            // Press and release are both queued for the first frame. The Reset after that frame
            // keeps the tap from being repeated in the 119 that follow.
            input.Pointer.Add(new PointerEvent(PointerEventKind.Down, PointerEvent.MousePointer, PointerButton.Primary, at));
            input.Pointer.Add(new PointerEvent(PointerEventKind.Up, PointerEvent.MousePointer, PointerButton.Primary, at));
        }
        // Two seconds of frames, so texts that arrive or shrink to fit later are drawn too.
        for (var i = 0; i < 120; i++)
        {
            // Steps by the same 1/60 second that FrameTime reports, so 120 steps make two seconds.
            host.Time += 1.0 / 60.0;
            game.Frame(input);
            input.Reset();
            game.Canvas.Draw(host);
        }
        // The 0.01 px allowance absorbs float rounding in font size times scale.
        Assert.True(host.Smallest >= WindowMinimum.LegiblePixels - 0.01f,
            $"\"{host.SmallestText}\" on {what} draws at {host.Smallest:0.00} px at {WindowMinimum.Width}x{WindowMinimum.Height}");
    }

    /// <summary>
    /// Keeps one fresh record in memory for each game, so no case sees progress saved by another.
    /// </summary>
    private sealed class MemorySaves : ISaveBackend
    {
        private readonly PlayerSave save = new();
        public PlayerSave Load() => save;
        public bool Save(PlayerSave record) => true;
        public string Warning => "";
    }

    /// <summary>A host with the packaged fonts' metrics that draws nothing but notes the smallest text.</summary>
    private sealed class TextSizeHost(int width, int height) : IPlatform, ICanvas
    {
        /// <summary>
        /// Starts at the largest float so that the first visible text replaces it.
        /// </summary>
        public float Smallest { get; private set; } = float.MaxValue;
        public string SmallestText { get; private set; } = "";
        public Vector2 ScreenSize => new(width, height);
        public RectF SafeArea => new(0, 0, width, height);
        public double Time { get; set; }
        public float FrameTime => 1f / 60f;
        public void SetTargetFrameRate(int fps) { }
        public FontFace? LoadFont(string name) =>
            FontLocator.TryRead(FontLocator.PackagedPath(name), _ => { }) is { } metrics ? new FontFace(name, metrics) : null;
        public FontFace? LoadSystemFont(IReadOnlyList<string> families) => null;
        public IAudioOutput? OpenAudio() => null;
        public string GetClipboard() => "";
        public void SetClipboard(string text) { }
        public void Log(string line) { }
        public bool WritePng(UiElement element, float scale, string path) => false;
        public bool OpenFile(string path) => false;
        public void FillRect(RectF rect, GColor color) { }
        public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, GColor color) { }
        public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }

        public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, GColor color, bool syntheticBold)
        {
            // Empty or fully transparent text cannot be seen, so it must not count as the
            // smallest.
            if (layout.Glyphs.Count == 0 || color.A <= 0f) return;
            // The size on screen is the layout's font size times the draw scale: 20 at a scale of
            // 0.5 is 10 px. On a tie the text noted first is kept.
            var pixels = layout.FontSize * scale;
            if (pixels >= Smallest) return;
            Smallest = pixels;
            SmallestText = string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        }
    }
}
