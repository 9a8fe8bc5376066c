/*
 * Checks colour parsing, the shared rounded image and how panels use it. The first two are tested
 * on plain values; the panel test draws through a recorder that collects the corner size in
 * pixels.
 */
using System.Numerics;
using Solvarin.Game;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Toolkit;

public class PaletteAndImageTests
{
    [Theory]
    [InlineData("111C30", 0x11, 0x1C, 0x30, 255)]
    [InlineData("9EF5C8", 0x9E, 0xF5, 0xC8, 255)]
    [InlineData("ffffff80", 255, 255, 255, 0x80)]
    [InlineData("F00", 255, 0, 0, 255)]
    [InlineData("nothex", 0, 0, 0, 0)]
    [InlineData("12345", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void HexParsesHtmlColoursAndGivesTransparentBlackOtherwise(string hex, int r, int g, int b, int a)
    {
        var c = Palette.Hex(hex);
        // Red goes in the top byte and alpha in the lowest, so "9EF5C8" is expected as 0x9EF5C8FF.
        // For red of 0x80 and above the shift gives a negative int, and the cast to uint keeps its
        // bits.
        Assert.Equal((uint)((r << 24) | (g << 16) | (b << 8) | a), c.ToRgba32());
    }

    [Fact]
    public void RoundedImageIsA64PixelSquareWithSoftCornersOfRadius16()
    {
        var image = FlowUI.Rounded;
        Assert.Same(image, FlowUI.Rounded);
        Assert.Equal(64, image.Width);
        Assert.Equal(1f, image.AlphaAt(32, 32));
        Assert.Equal(0f, image.AlphaAt(0, 0));
        Assert.Equal(128 / 255f, image.AlphaAt(0, 31), 3); // edge pixels are half covered
        Assert.Equal(1f, image.AlphaAt(16, 16));
        // Pixel 3, 3 has its centre 12.5 from the corner circle's centre on each axis, about 17.7
        // away, so it lies outside the radius of 16.
        Assert.Equal(0f, image.AlphaAt(3, 3));
    }

    [Fact]
    public void RoundedPanelsKeepTheSameCornerAtAnySize()
    {
        var canvas = new SlicedRecorder();
        var ui = new UiCanvas(960, 1800);
        var root = FlowUI.Rect(ui.Root, "Safe game", 0, 0, 480, 900);
        root.Scale = 2f;
        FlowUI.Panel(root, 0, 0, 432, 380, Palette.Panel);
        FlowUI.Panel(root, 0, 0, 48, 40, Palette.Panel);
        ui.Draw(canvas);
        Assert.Equal([34f, 34f], canvas.BorderPixels); // 17 units at 2 pixels per unit, whatever the size
    }

    /// <summary>
    /// Collects one border per sliced draw, in drawing order, so the two panels give two entries.
    /// </summary>
    private sealed class SlicedRecorder : ICanvas
    {
        public List<float> BorderPixels { get; } = [];
        public void FillRect(RectF rect, Color color) { }
        public void DrawSliced(UiImage image, RectF rect, float border, float borderPixels, Color color) => BorderPixels.Add(borderPixels);
        public void DrawText(FontFace font, TextLayout layout, Vector2 origin, float scale, Color color, bool syntheticBold) { }
        public void DrawMesh(MeshBuilder mesh, Vector2 origin, float scale) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
