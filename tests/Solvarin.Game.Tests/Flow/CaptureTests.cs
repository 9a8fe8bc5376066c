/*
 * Checks that a page, or one element of it, can be written to a PNG file, by reading the file back
 * and comparing its size and a few sampled pixels with palette colours. It also covers refused
 * captures and handing a written file to the host. xUnit creates a new instance per test, so each
 * test has its own temporary folder, which Dispose removes.
 */
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Flow;

public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the folder appears when a capture or a test creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "solvarin-capture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder throws, which would add a second error to a test that failed
        // before writing anything.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each: (2, 2) in a 480-wide image starts at byte (2
    /// × 480 + 2) × 4 = 3848. Alpha is left out.
    /// </summary>
    private static (byte R, byte G, byte B) At((int Width, int Height, byte[] Rgba) png, int x, int y)
    {
        var i = (y * png.Width + x) * 4;
        return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
    }

    /// <summary>
    /// The packed value has red in its top byte and alpha in its lowest, hence the shifts by 24, 16
    /// and 8.
    /// </summary>
    private static (byte, byte, byte) Rgb(Color c)
    {
        var v = c.ToRgba32();
        return ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8));
    }

    [Theory]
    [InlineData(1f, 480, 900)]
    [InlineData(0.5f, 240, 450)]
    [InlineData(2f, 960, 1800)]
    public void ThePageIsWrittenAsAPngOfItsSizeTimesTheScale(float scale, int width, int height)
    {
        // A window of another shape: the capture is of the page, not of the window.
        var host = new HeadlessHost(1920, 1080);
        // The "cards" folder does not exist yet, so the capture has to create the missing folders.
        var path = Path.Combine(folder, "cards", "home.png");

        Assert.True(host.Game.CapturePage(path, scale));

        var png = PngFile.Read(path);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Equal(Rgb(Palette.Ink), At(png, 2, 2));
        // The Mint button "相棒に、最初の一手を" spans 24..456 × 496..554 on the page.
        Assert.Equal(Rgb(Palette.Mint), At(png, (int)(30 * scale), (int)(500 * scale)));
    }

    [Fact]
    public void ADialogOverThePageIsPartOfThePageCaptureAndOneElementCanBeWrittenAlone()
    {
        var host = new HeadlessHost();
        Assert.IsType<HomeScreen>(host.Game.Screen).Settings();
        var page = Path.Combine(folder, "page.png");
        Assert.True(host.Game.CapturePage(page));
        // The dialog's backdrop covers the page corner, so this pixel is no longer plain Ink as it
        // is in the test above.
        var backdrop = At(PngFile.Read(page), 2, 2);
        Assert.NotEqual(Rgb(Palette.Ink), backdrop);

        var button = host.FindButton("閉じる")!;
        var alone = Path.Combine(folder, "button.png");
        Assert.True(host.Game.CaptureElement(button, alone, 2f));
        var png = PngFile.Read(alone);
        // A 384 × 56 button at scale 2. The pixel is taken near the top edge, clear of the label.
        Assert.Equal((768, 112), (png.Width, png.Height));
        Assert.Equal(Rgb(Palette.Mint), At(png, 384, 4));
    }

    [Fact]
    public void ABadScaleOrFolderIsRefusedWithALogLine()
    {
        var host = new HeadlessHost();
        Assert.False(host.Game.CapturePage(Path.Combine(folder, "zero.png"), 0f));
        Assert.False(host.Game.CapturePage(Path.Combine(folder, "nan.png"), float.NaN));
        // A file stands where the next path needs a folder, so creating that folder must fail,
        // whatever the user's rights.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(folder).FullName, "a-file"), "");
        Assert.False(host.Game.CapturePage(Path.Combine(folder, "a-file", "page.png")));
        Assert.Equal(3, host.Logs.Count(l => l.StartsWith("Capture:", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(folder, "zero.png")));
    }

    [Fact]
    public void OpeningAFileHandsItToTheHostAndAMissingOneIsRefused()
    {
        var host = new HeadlessHost();
        var path = Path.Combine(folder, "card.png");
        Assert.True(host.Game.CapturePage(path));

        Assert.True(host.Game.OpenFile(path));
        Assert.False(host.Game.OpenFile(Path.Combine(folder, "missing.png")));

        // The missing file never reached the host, and the path arrives in full form.
        Assert.Equal([Path.GetFullPath(path)], host.Opened);
    }
}
