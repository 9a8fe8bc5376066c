using System.Numerics;
using Solvarin.Core;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Screens;

/// <summary>
/// The game on the headless host with the real save store pointed at a temporary data directory,
/// so every Persist lands in a file on disk that the test can read back.
/// </summary>
internal sealed class ScreenHarness : IDisposable
{
    readonly string root;

    public ScreenHarness()
    {
        root = Path.Combine(Path.GetTempPath(), "solvarin-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Store = new SaveStore(root);
        Host = new HeadlessHost(new StoreSaveBackend(Store));
    }

    public HeadlessHost Host { get; }

    /// <summary>The real store, in a temporary folder of this harness alone.</summary>
    public SaveStore Store { get; }

    public FlowGame Game => Host.Game;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public void Frame(float seconds = HeadlessHost.FrameSeconds) => Host.Frame(seconds);

    public void Frames(int count) => Host.Frames(count);

    public void Click(string label) => Assert.True(Host.Click(label), "no button \"" + label + "\" on " + Game.CurrentScreen);

    public bool HasButton(string label) => Host.FindButton(label) != null;

    public int CountButtons(string label) => Buttons(label).Count;

    /// <summary>Clicks the n-th visible button with this label, in draw order.</summary>
    public void ClickNth(string label, int index) => Host.ClickAt(Buttons(label)[index].ScreenRect().Center);

    List<UiButton> Buttons(string label) => Game.Canvas.Root.Descendants().OfType<UiButton>()
        .Where(b => b.ActiveInHierarchy && b.Label?.Value == label).ToList();

    public Color ButtonColor(string label) => Host.FindButton(label)!.Color;

    public UiText ButtonLabel(string label) => Host.FindButton(label)?.Label ?? throw new InvalidOperationException("no button " + label);

    public IReadOnlyList<string> Texts() => Game.Canvas.Root.Descendants().OfType<UiText>()
        .Where(t => t.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value).ToList();

    public bool ShowsText(string value) => Host.Shows(value);

    /// <summary>The status line of a teaching battle says time stands still.</summary>
    public bool ShowsTimeStopped() => ShowsText("教えて育てる  /  時間は停止中");

    /// <summary>The status line of a teaching battle says a lesson's four seconds are running.</summary>
    public bool ShowsLessonRunning() => ShowsText("教えて育てる  /  一手の結果を観察中");

    public void Type(string text) => Host.Type(text);

    /// <summary>The board on screen.</summary>
    public FlowArt Board => Host.MatchBoard() ?? throw new InvalidOperationException("no board on " + Game.CurrentScreen);

    /// <summary>The island the board rings as selected; -1 for none.</summary>
    public int RingedIsland => Board.Selected;

    /// <summary>The control line under the board: the selected island's split ("送り出す …"), else the island
    /// counts and the share ("あなたの島 …").</summary>
    public string ControlLine => Host.TextStartingWith("送り出す ") ?? Host.TextStartingWith("あなたの島 ")
        ?? throw new InvalidOperationException("no control line on " + Game.CurrentScreen);

    /// <summary>Whether the control line shows an island's split, as it does while one is selected.</summary>
    public bool ControlLineShowsASplit => ControlLine.StartsWith("送り出す ", StringComparison.Ordinal);

    /// <summary>The war map shows the whole sea: its toggle offers to zoom in.</summary>
    public bool MapShowsTheWholeSea => HasButton("拡大へ") && !HasButton("全体図");

    /// <summary>The sea point in the middle of the war map's window.</summary>
    public Vector2 MapCentre()
    {
        var port = Board.Parent ?? throw new InvalidOperationException("the board has no window");
        return Board.BoardToSea(new Vector2(port.Width / 2f - Board.X, port.Height / 2f - Board.Y));
    }

    /// <summary>Whether the island lies inside the war map's window, where the player can see it.</summary>
    public bool MapShows(Island island)
    {
        var port = Board.Parent ?? throw new InvalidOperationException("the board has no window");
        var at = Board.Position(island) + new Vector2(Board.X, Board.Y);
        return at.X >= 0f && at.Y >= 0f && at.X <= port.Width && at.Y <= port.Height;
    }

    /// <summary>The troop numbers drawn on the board, one per island in the match's order.</summary>
    public IReadOnlyList<UiText> IslandNumbers() => Board.Children.OfType<UiText>().Where(t => t.ActiveInHierarchy).ToList();

    /// <summary>The pause menu is open.</summary>
    public bool ShowsPauseMenu() => ShowsText("少し、ひと休み。");

    Vector2 IslandPoint(int id) => Board.Position(Game.World!.Islands[id]);

    public void DragBoard(int from, int to) => Host.DragBoard(Board, IslandPoint(from), IslandPoint(to));

    public void DragBoardPoints(Vector2 from, Vector2 to) => Host.DragBoard(Board, from, to, steps: 1);

    public void TapIsland(int id) => Host.TapBoard(Board, IslandPoint(id));

    public void TapBoard(Vector2 at) => Host.TapBoard(Board, at);

    /// <summary>The save file on disk, read back through the store's own reader.</summary>
    public PlayerSave SavedRecord() => SavedRecordOrNull() ?? throw new InvalidOperationException("no valid save on disk");

    public PlayerSave? SavedRecordOrNull()
    {
        Host.Backend.Flush(); // saves are written in the background: wait for the last one
        return SaveStore.ReadRecord(Store.FilePath, out var data) == SaveStore.RecordState.Valid ? data : null;
    }

    public string? SavedJson()
    {
        Host.Backend.Flush();
        return File.Exists(Store.FilePath) ? File.ReadAllText(Store.FilePath) : null;
    }
}
