namespace Solvarin.Desktop.Tests;

/// <summary>The placement file and the choice of monitor, without a window.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("solvarin-placement-").FullName;
    private readonly List<string> log = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, WindowPlacement.FileName);

    [Fact]
    public void APlacementSurvivesItsFileAndLeavesNoTemporaryBehind()
    {
        var placement = new WindowPlacement(-1800, 40, 500, 930, true);
        Assert.True(placement.Save(FilePath, log.Add));
        Assert.Equal(placement, WindowPlacement.Load(FilePath, log.Add));
        Assert.Equal([WindowPlacement.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":3}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":5,\"maximized\":false}")]
    [InlineData("{\"x\":\"1\",\"y\":2,\"width\":3,\"height\":5,\"maximized\":false}")]
    [InlineData("[1,2,3]")]
    public void AFileThatIsNoPlacementIsIgnoredWithALogLine(string text)
    {
        File.WriteAllText(FilePath, text);
        Assert.Null(WindowPlacement.Load(FilePath, log.Add));
        Assert.Single(log, l => l.StartsWith("Window: ignoring ", StringComparison.Ordinal));
    }

    [Fact]
    public void NoFileMeansNoPlacementAndNoComplaint()
    {
        Assert.Null(WindowPlacement.Load(FilePath, log.Add));
        Assert.Empty(log);
    }

    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 50, 480, 900, 480, 900)] // on the first monitor as it was
    [InlineData(2000, 10, 480, 900, 480, 900)] // on the second
    [InlineData(1700, 0, 480, 900, 480, 900)] // across both: the top edge's middle is on the second
    [InlineData(0, 0, 3000, 2000, 1920, 1080)] // larger than its monitor: kept within it
    [InlineData(10, 10, 100, 100, 393, 737)] // smaller than the window may be
    public void APlacementGoesBackOntoTheMonitorThatShowsItsTopEdge(int x, int y, int w, int h, int width, int height)
    {
        var back = new WindowPlacement(x, y, w, h, false).Onto(TwoMonitors, 393, 737);
        Assert.Equal(new WindowPlacement(x, y, width, height, false), back);
    }

    [Theory]
    [InlineData(3300, 100)] // where a third monitor used to be
    [InlineData(100, -400)] // its top edge above every monitor
    [InlineData(100, 1075)] // its top edge at the very bottom
    [InlineData(-500, 100)] // its middle left of every monitor
    public void APlacementNoMonitorShowsIsDropped(int x, int y) =>
        Assert.Null(new WindowPlacement(x, y, 480, 900, false).Onto(TwoMonitors, 393, 737));
}
