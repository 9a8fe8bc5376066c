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
        using var program = DesktopProgram.StartWindow(dir, "--open", "journey");
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using var x = new XDisplay(program.DisplayName!);
        // The back press is only meaningful once the chapter list is drawn and taking input.
        var page = PageOnScreen.Find(x, program);
        Assert.True(MintInTheMascotsPlace(page) < MascotPixels, "the chapter list already shows a mascot\n" + program.OutputSoFar);

        back(program.DisplayName!);
        // The chapter list has no mascot; home has the Mint mascot in the middle of its card. A lost press never
        // gets there, and the wait gives up with the program's output.
        page.WaitFor(() => MintInTheMascotsPlace(page) >= MascotPixels, "home after the back press");

        program.Terminate();
        var (exit, output) = program.Wait(Timeout);
        Assert.True(exit == 0, output);
    }

    // Mint pixels where home draws its mascot, and how many of them mean the mascot is there.
    private const int MascotPixels = 200;

    private static int MintInTheMascotsPlace(PageOnScreen page) => page.CountColour(192, 216, 288, 333, (0x9E, 0xF5, 0xC8));
}
