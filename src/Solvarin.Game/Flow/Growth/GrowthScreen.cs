using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The growth comparison: a frozen scene, what two companion records would each do from one of the
/// player's islands, both decisions drawn and described side by side, and a way to teach from the scene.
/// It covers the screen below without ending it: that page is hidden (the router suspends the screen, so a
/// battle there stands still), and closing the overlay brings both back as they were. Every change rebuilds the whole overlay.
/// </summary>
internal sealed class GrowthScreen : Screen
{
    /// <summary>What the overlay is opened with.</summary>
    internal sealed record Request(
        Match? Frozen,
        Companion? BeforeBrain,
        int SourceId,
        bool LessonComparison,
        Action<Match, int>? Teach,
        string? PreviousLabel);

    private const float BoardX = 24f, BoardY = 226f, BoardWidth = 432f, BoardHeight = 326f;
    private const float ZoomedWidth = 960f, ZoomedHeight = 1180f;

    private readonly Companion before;
    private readonly Companion after;
    private readonly bool lessonComparison;
    private readonly string? previousLabel;
    private readonly Action<Match, int>? teach;
    private readonly GrowthSampleCache cache;
    private readonly int sampleArena;
    private readonly int requestedSource;

    // What closing restores: the page below.
    private UiElement? hiddenPage;

    // Sample scenes still being made: the overlay shows its frame and fills in once they exist.
    private bool generating;
    private UiElement? rootElement;

    private Match? world;
    private DecisionComparison? comparison;
    private readonly List<Match> samples = [];
    private int sampleIndex;
    private int source = -1;
    private bool showingBefore;

    // A wheel zoom on a large scene replaces the zoom on the islands of interest until the scene or island changes.
    private (float Width, float Height, Vector2 Focus)? wheelZoom;
    private FlowArt? board;
    private UiViewport? viewport;

    /// <summary>The overlay; sample scenes come from <paramref name="cache"/> for <paramref name="arena"/>.</summary>
    public GrowthScreen(FlowGame game, Request request, GrowthSampleCache cache, int arena) : base(game)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(cache);
        before = (request.BeforeBrain ?? Learner.NewCompanion()).Clone();
        after = Brain.Clone();
        lessonComparison = request.LessonComparison;
        previousLabel = request.PreviousLabel;
        teach = request.Teach;
        this.cache = cache;
        sampleArena = GameRules.ClampArena(arena);
        requestedSource = request.SourceId;
        if (request.Frozen != null)
        {
            world = request.Frozen.Clone();
            source = request.SourceId;
            SelectSource();
        }
        else
        {
            generating = true;
        }
    }

    /// <summary>The root element, while the overlay is shown.</summary>
    public UiElement? Root => rootElement.Exists() ? rootElement : null;

    public Match? Scene => world;
    public IReadOnlyList<Match> Samples => samples;
    public int SampleIndex => sampleIndex;
    public int Source => source;
    public bool ShowingBefore => showingBefore;
    public DecisionComparison? Comparison => comparison;
    public FlowArt? Board => board.Exists() ? board : null;
    public bool Generating => generating;
    public Companion BeforeBrain => before;
    public Companion AfterBrain => after;

    /// <summary>Completes once the sample scenes have been handed to the main-thread queue.</summary>
    public Task Preparation { get; private set; } = Task.CompletedTask;

    public override string Id => "growth";

    /// <summary>
    /// Closes any dialog, hides the page, then builds the overlay (the screen below is suspended by the router);
    /// the sample scenes are made meanwhile.
    /// </summary>
    public override void Enter()
    {
        Game.CloseModal();
        hiddenPage = Game.Page;
        if (hiddenPage.Exists())
            hiddenPage!.Active = false;
        if (generating)
            StartPreparing();
        Build();
    }

    /// <summary>Removes the overlay and brings back the page.</summary>
    public override void Leave()
    {
        RemoveElements();
        if (hiddenPage.Exists())
            hiddenPage!.Active = true;
        hiddenPage = null;
    }

    /// <summary>The back key closes the overlay.</summary>
    public override void Back() => Close();

    /// <summary>Closes the overlay; the screen below shows again.</summary>
    public void Close()
    {
        if (IsCurrent)
            Game.CloseGrowth();
    }

    private void RemoveElements()
    {
        if (rootElement.Exists())
        {
            rootElement!.Active = false;
            rootElement.Destroy();
        }
        rootElement = null;
        board = null;
        viewport = null;
    }

    /// <summary>One frame: the island keys, the wheel zoom and the board's animation.</summary>
    public override void Frame(FrameInput input)
    {
        if (generating)
            return;
        foreach (var key in input.Keys)
        {
            if (key == EditKey.Left)
            {
                ShiftSource(-1);
                return;
            }
            if (key == EditKey.Right)
            {
                ShiftSource(1);
                return;
            }
        }
        if (input.Wheel != 0f && input.Hover is { } at)
            Wheel(at, input.Wheel);
        board?.Refresh();
    }

    // What the pool work hands back: copies of the scenes, the one to show and its first changed island.
    private sealed record Prepared(List<Match> Scenes, int Index, int Changed, Exception? Error);

    // The sample scenes and the search for a changed island run on the task pool, on copies of both records;
    // the result comes back through the main-thread queue and is dropped when the overlay has closed.
    private void StartPreparing()
    {
        var game = Game;
        var beforeCopy = before.Clone();
        var afterCopy = after.Clone();
        var arena = sampleArena;
        Preparation = cache.Request(arena).ContinueWith(play =>
        {
            var prepared = play.IsCompletedSuccessfully
                ? Prepare(play.Result, beforeCopy, afterCopy)
                : new Prepared([], 0, -1, play.Exception?.GetBaseException());
            game.Post(() => Adopt(prepared));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static Prepared Prepare(IReadOnlyList<Match> scenes, Companion beforeBrain, Companion afterBrain)
    {
        try
        {
            var copies = scenes.Select(s => s.Clone()).ToList();
            for (var i = 0; i < copies.Count; i++)
            {
                var changed = GrowthScene.ChangedSource(copies[i], beforeBrain, afterBrain);
                if (changed >= 0)
                    return new Prepared(copies, i, changed, null);
            }
            return new Prepared(copies, 0, -1, null);
        }
        catch (Exception e)
        {
            return new Prepared([], 0, -1, e);
        }
    }

    private void Adopt(Prepared prepared)
    {
        if (!IsCurrent || !generating)
            return;
        var scenes = prepared.Scenes;
        var index = prepared.Index;
        var changed = prepared.Changed;
        if (prepared.Error != null || scenes.Count == 0)
        {
            // Never seen in play; the arena's opening still gives the player something to compare.
            Game.platform.Log("Growth samples failed: " + (prepared.Error == null ? "no scenes" : prepared.Error.GetType().Name + ": " + prepared.Error.Message));
            var start = new Match(sampleArena, GameRules.ChapterSeed(sampleArena));
            scenes = [start, start.Clone(), start.Clone()];
            index = 0;
            changed = GrowthScene.ChangedSource(start, before, after);
        }
        generating = false;
        samples.Clear();
        samples.AddRange(scenes);
        sampleIndex = index;
        world = samples[index];
        source = changed >= 0 ? changed : requestedSource;
        SelectSource();
        Build();
    }

    private void SelectSource()
    {
        if (world == null)
            return;
        source = GrowthScene.SelectSource(world, source, before, after);
        comparison = DecisionComparison.Compare(world, Side.Player, before, after, source);
    }

    /// <summary>The next (+1) or previous (−1) island of the player; nothing without one.</summary>
    public void ShiftSource(int direction)
    {
        if (world == null || generating)
            return;
        var next = GrowthScene.ShiftSource(world, source, direction);
        if (next < 0)
            return;
        SetSource(next);
    }

    /// <summary>Shows another sample scene and picks its island afresh.</summary>
    public void PickSample(int index)
    {
        if (index < 0 || index >= samples.Count)
            return;
        sampleIndex = index;
        world = samples[index];
        source = -1;
        wheelZoom = null;
        SelectSource();
        Build();
    }

    public void ShowBefore(bool showBefore)
    {
        showingBefore = showBefore;
        Build();
    }

    private void SetSource(int id)
    {
        source = id;
        wheelZoom = null;
        SelectSource();
        Build();
    }

    // A touch on one of the player's islands makes it the source; any other touch does nothing.
    private void Touch(Vector2 point)
    {
        if (world == null || board == null)
            return;
        var hit = board.Hit(point);
        if (hit >= 0 && world.Find(hit)?.Owner == Side.Player)
            SetSource(hit);
    }

    // Desktop, as on the war map: rolling in over a large scene zooms all the way in at the pointer, rolling
    // out shows the whole sea.
    private void Wheel(Vector2 at, float notches)
    {
        if (world == null || board == null || viewport is not { Destroyed: false } view
            || !GrowthScene.IsLarge(world) || !view.ScreenRect().Contains(at))
        {
            return;
        }

        var sea = board.BoardToSea(board.ScreenToLocal(at));
        var focus = new Vector2(Math.Clamp(sea.X, 0f, 1f), Math.Clamp(sea.Y, 0f, 1f));
        var next = notches > 0f ? (ZoomedWidth, ZoomedHeight, focus) : (BoardWidth, BoardHeight, new Vector2(0.5f, 0.5f));
        if (next.Item1 == board.Width && next.Item2 == board.Height)
            return;
        wheelZoom = next;
        Build();
    }

    private void Teach()
    {
        var scene = world;
        var from = source;
        var start = teach;
        Close();
        if (scene != null && start != null)
            start(scene.Clone(), from);
    }

    private string BeforeLabel => GrowthText.BeforeLabel(lessonComparison, previousLabel);

    private string AfterLabel => GrowthText.AfterLabel(lessonComparison);

    /// <summary>Rebuilds every element from the current state.</summary>
    public void Build()
    {
        if (!IsCurrent)
            return;
        RemoveElements();
        var root = FlowUI.Rect(Game.root, "Growth comparison", 0f, 0f, FlowGame.Width, FlowGame.Height);
        rootElement = root;
        var backdrop = FlowUI.Panel(root, 0f, 0f, FlowGame.Width, FlowGame.Height, Palette.Ink, round: false);
        backdrop.TakesPointer = true;

        FlowUI.Text(root, "育ち方を見比べる", 24f, 26f, 350f, 40f, 27f, Palette.Cream, bold: true);
        FlowUI.Button(root, "戻る", 384f, 24f, 72f, 42f, Palette.Panel, Palette.Cream, Close, 15f);
        FlowUI.Text(root, GrowthText.Explanation(lessonComparison, previousLabel), 24f, 77f, 432f, 37f, 14f, Palette.Muted);
        FlowUI.Panel(root, 16f, 222f, 448f, 334f, Palette.Water);

        var scene = world;
        if (generating || scene == null)
            return;

        if (samples.Count > 0)
        {
            for (var i = 0; i < samples.Count; i++)
            {
                var index = i;
                var shown = i == sampleIndex;
                FlowUI.Button(root, GrowthText.SampleLabel(samples[i]), 24f + 147f * i, 123f, 138f, 40f,
                    shown ? Palette.Cream : Palette.Panel, shown ? Palette.Ink : Palette.Muted, () => PickSample(index), 15f);
            }
        }
        else
        {
            FlowUI.Text(root, GrowthText.SceneCaption(scene), 24f, 126f, 432f, 31f, 14f, Palette.Gold, bold: true, align: 4);
        }

        FlowUI.Button(root, "前の島", 24f, 173f, 100f, 40f, Palette.Panel, Palette.Muted, () => ShiftSource(-1), 14f);
        var (position, count) = GrowthScene.Counter(scene, source);
        FlowUI.Text(root, GrowthText.Counter(position, count), 132f, 173f, 216f, 40f, 15f, Palette.Mint, bold: true, align: 4);
        FlowUI.Button(root, "次の島", 356f, 173f, 100f, 40f, Palette.Panel, Palette.Muted, () => ShiftSource(1), 14f);

        BuildBoard(root, scene);

        var shownMove = showingBefore ? comparison?.Before : comparison?.After;
        var decisionColor = showingBefore ? Palette.Gold : Palette.Mint;
        FlowUI.Panel(root, 34f, 231f, 184f, 29f, Palette.Ink);
        FlowUI.Text(root, GrowthText.DecisionCaption(shownMove), 42f, 231f, 168f, 29f, 13f, decisionColor, bold: true);

        FlowUI.Button(root, BeforeLabel, 24f, 568f, 210f, 43f,
            showingBefore ? Palette.Gold : Palette.Panel, showingBefore ? Palette.Ink : Palette.Muted, () => ShowBefore(true), 16f);
        FlowUI.Button(root, AfterLabel, 246f, 568f, 210f, 43f,
            showingBefore ? Palette.Panel : Palette.Mint, showingBefore ? Palette.Muted : Palette.Ink, () => ShowBefore(false), 16f);

        Card(root, BeforeLabel, comparison?.BeforeAction, 625f, Palette.Gold);
        Card(root, AfterLabel, comparison?.AfterAction, 698f, Palette.Mint);

        var changed = comparison?.Changed == true;
        FlowUI.Text(root, GrowthText.Verdict(changed), 24f, 778f, 432f, 28f, 15f, changed ? Palette.Mint : Palette.Muted, bold: true, align: 4);

        if (teach != null && !scene.Finished && source >= 0)
            FlowUI.Button(root, "この場面で一手教える", 24f, 821f, 432f, 56f, Palette.Mint, Palette.Ink, Teach, 19f);
        else
            FlowUI.Button(root, "見比べるのを終える", 24f, 821f, 432f, 56f, Palette.Panel, Palette.Cream, Close, 18f);
    }

    private void BuildBoard(UiElement root, Match scene)
    {
        FlowArt art;
        viewport = null;
        if (GrowthScene.IsLarge(scene))
        {
            var view = root.Add(new UiViewport("Frozen map viewport", BoardX, BoardY, BoardWidth, BoardHeight));
            viewport = view;
            var (w, h, focus) = wheelZoom ?? GrowthScene.Zoom(scene, source, comparison?.Before, comparison?.After);
            art = FlowUI.Art(view, 0f, 0f, w, h);
            BoardView.PositionMapCamera(art, BoardWidth, BoardHeight, focus);
        }
        else
        {
            art = FlowUI.Art(root, BoardX, BoardY, BoardWidth, BoardHeight);
        }
        board = art;
        art.World = scene;
        art.Selected = source;
        art.Decision = showingBefore ? comparison?.Before : comparison?.After;
        art.DecisionColor = showingBefore ? Palette.Gold : Palette.Mint;
        art.Down = Touch;

        foreach (var island in scene.Islands)
        {
            var at = art.Position(island);
            var troops = (int)MathF.Floor(MathF.Max(0f, island.Troops));
            FlowUI.Text(art, troops.ToString(System.Globalization.CultureInfo.InvariantCulture), at.X - 23f, at.Y - 17f, 46f, 34f,
                18f, Palette.Ink, bold: true, align: 4);
        }
    }

    private static void Card(UiElement root, string heading, string? action, float y, Color color)
    {
        FlowUI.Panel(root, 24f, y, 432f, 66f, Palette.Panel);
        FlowUI.Text(root, heading, 38f, y + 4f, 404f, 21f, 12f, color, bold: true);
        FlowUI.Text(root, string.IsNullOrEmpty(action) ? "この島からの判断はありません。" : action, 38f, y + 25f, 404f, 39f, 14f, Palette.Cream);
    }
}
