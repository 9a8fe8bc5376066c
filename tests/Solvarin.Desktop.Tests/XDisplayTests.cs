namespace Solvarin.Desktop.Tests;

public sealed class XDisplayTests
{
    // Without its own error handler Xlib ends the whole test host on the first failed request.
    [WindowFact]
    public void AWindowThatIsGoneReadsAsNoneAndTheTestProcessCarriesOn()
    {
        using var server = VirtualDisplay.CanStart ? VirtualDisplay.Start() : null;
        using var x = new XDisplay(server?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!);

        Assert.Null(x.WindowName(0x3FFFFF));
        Assert.Null(x.FindWindow("Solvarin")); // nothing runs on this display
        Assert.Equal(4, x.Capture(0, 0, 2, 2).Length); // the connection still answers
    }
}
