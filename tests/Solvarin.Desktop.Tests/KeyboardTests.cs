/*
 * Starts the real program on the chapter list, sends one back input through a fake keyboard or
 * mouse, and judges from the final screenshot whether the home page came up. The tests differ only
 * in the input they pass to AssertBackFromTheChapterList. Each test instance has its own temp
 * directory, deleted in Dispose.
 */
namespace Solvarin.Desktop.Tests;

public sealed class KeyboardTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-keys-" + Guid.NewGuid().ToString("N"));

    public KeyboardTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [KeyboardWindowFact]
    public void AQuickBackKeyTapWithinOneFrameStillGoesBack() =>
        AssertBackFromTheChapterList(display => FakeKeyboard.Tap(display, "Escape"));

    [KeyboardWindowFact]
    public void TheMouseBackButtonGoesBack() =>
        AssertBackFromTheChapterList(display => FakeKeyboard.ClickButton(display, 8));

    /// <summary>
    /// With no hold time, press and release can fall within one frame, where a check of the
    /// button's current state alone would see nothing.
    /// </summary>
    [KeyboardWindowFact]
    public void AnInstantMouseBackClickWithinOneFrameStillGoesBack() =>
        AssertBackFromTheChapterList(display => FakeKeyboard.ClickButton(display, 8, holdMilliseconds: 0));

    private void AssertBackFromTheChapterList(Action<string> back)
    {
        var shot = Path.Combine(dir, "after-back.png");
        // Nothing below closes the program: it has to end by itself with exit code 0 and leave the
        // screenshot behind.
        using var program = DesktopProgram.StartWindow(dir, "--open", "journey", "--frames", "400", "--screenshot", shot);
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        // The back press is only meaningful once the chapter list is drawn and taking input.
        using (var x = new XDisplay(program.DisplayName!)) PageOnScreen.Find(x, program);
        back(program.DisplayName!);
        var (exit, output) = program.Wait(Timeout);
        Assert.True(exit == 0, output);

        // The chapter list has no mascot; home has the Mint mascot in the middle of its card.
        var png = PngImage.Read(shot);
        var mint = 0;
        // The bounds are fractions of the image, so they follow its size: in a 480 by 900 shot
        // they cover about 96 by 117 pixels. More than 200 of them must be within 11 of Mint in
        // each channel.
        for (var y = (int)(png.Height * 0.24); y < png.Height * 0.37; y++)
        {
            for (var x = (int)(png.Width * 0.40); x < png.Width * 0.60; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.R - 0x9E) < 12 && Math.Abs(p.G - 0xF5) < 12 && Math.Abs(p.B - 0xC8) < 12) mint++;
            }
        }
        Assert.True(mint > 200, "the back press was lost: still on the chapter list (" + mint + " Mint pixels)\n" + output);
    }
}
