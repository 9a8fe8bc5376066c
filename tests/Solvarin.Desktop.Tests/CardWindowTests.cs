namespace Solvarin.Desktop.Tests;

public sealed class CardWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "solvarin-card-" + Guid.NewGuid().ToString("N"));

    public CardWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void TheCardIsTheResultPageAtTwiceItsSizeWithTheMarkInsteadOfButtons()
    {
        var shot = Path.Combine(dir, "dialog.png");
        var (exit, output) = DesktopProgram.Run(Timeout, dir, "--open", "card:0", "--screenshot", shot, "--frames", "6");
        Assert.True(exit == 0, output);

        // The program gives the card folder SOLVARIN_CACHE_DIR = dir/cache.
        var card = Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache", "shared-cards")));
        Assert.Matches(@"^Solvarin-\d{8}-\d{6}-[0-9a-f]{8}\.png$", Path.GetFileName(card));
        var png = PngImage.Read(card);
        Assert.Equal((960, 1800), (png.Width, png.Height));
        var ink = ((byte)0x11, (byte)0x1C, (byte)0x30);
        var mint = ((byte)0x9E, (byte)0xF5, (byte)0xC8);
        Assert.Equal(ink, png[4, 4]);
        // The mark's Mint rule lies at 192..288 × 666..668 of the page; the card button (246..456 × 750..798) is gone.
        Assert.Equal(mint, png[448, 1333]);
        Assert.Equal(ink, png[500, 1504]);

        var cream = 0;
        for (var y = 1380; y < 1470; y++)
        {
            for (var x = 300; x < 660; x++)
                if (png[x, y] is { R: > 0xE8, G: > 0xE4, B: > 0xD6 }) cream++;
        }

        Assert.True(cream > 200, "no SOLVARIN in Cream on the card");
        Assert.Contains("Capture: wrote " + card, output);
    }

    [KeyboardWindowTheory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(null)]
    public void SharingHandsTheCardToTheDefaultViewerOrLogsWhyNot(int? viewerExit)
    {
        // A stand-in for the desktop's default handler, alone on the program's PATH: it notes what it was given and
        // ends as told (3 is xdg-open's "no program for this kind of file"); null: there is no handler at all.
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var opened = Path.Combine(dir, "opened.txt");
        if (viewerExit is { } exit && !OperatingSystem.IsWindows())
        {
            var viewer = Path.Combine(bin, "xdg-open");
            File.WriteAllText(viewer, "#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > \"" + opened + "\"\nexit " + exit + "\n");
            File.SetUnixFileMode(viewer, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        using var program = DesktopProgram.StartWindow(dir, new Dictionary<string, string> { ["PATH"] = bin }, "--open", "card:0");
        Assert.True(program.WaitForWindow(TimeSpan.FromSeconds(60)), program.OutputSoFar);
        using var x = new XDisplay(program.DisplayName!);
        // The card dialog covers the result page two frames after it appears, so wait for the card, not a title.
        var page = PageOnScreen.Locate(x, program);
        page.WaitFor(() => program.OutputSoFar.Contains("Capture: wrote"), "the card to be written");
        var card = Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache", "shared-cards")));

        page.ClickAt(240, 463); // 相棒の戦いを紹介する

        if (viewerExit is null)
        {
            page.WaitFor(() => program.OutputSoFar.Contains("Card export: no program opened " + card), "the share to fail with a log line");
            return;
        }
        page.WaitFor(() => File.Exists(opened) && File.ReadAllText(opened) == "1|" + card, "the viewer to be handed the card");
        if (viewerExit != 0)
            page.WaitFor(() => program.OutputSoFar.Contains("Card export: the default handler could not show " + card), "the share to fail once the handler did");
    }
}
