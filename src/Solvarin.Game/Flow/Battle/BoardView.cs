using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The board region of a battle page, drawn from a match it only reads: a plain board for small seas, the war
/// map (lane buttons, overview and zoom, panning) for large ones, and the troop number on every island. Whoever
/// steps the match (the solo battle, or an online battle fed by the server) plugs in what presses do.
/// </summary>
internal sealed class BoardView(Match world)
{
    private const float ViewportWidth = 432f, ViewportHeight = 346f;
    private const float ZoomWidth = 960f, ZoomHeight = 1180f;
    private static readonly string[] LaneNames = ["西側", "中央", "東側"];
    private static readonly string[] LaneAlerts = ["西側 !", "中央 !", "東側 !"];
    private static readonly Vector2 StartFocus = new(0.5f, 0.14f);

    private bool panning;
    private bool consumedPointer;
    private UiElement? viewport;
    private Vector2 panStart;
    private Vector2 panAnchor;
    private readonly UiText?[] laneLabels = new UiText?[3];

    /// <summary>The match drawn; an online battle hands in each new snapshot of its sea.</summary>
    public Match World { get; set; } = world;

    /// <summary>The war map shows the whole sea (true) or a zoomed part around <see cref="Focus"/>.</summary>
    public bool Overview { get; private set; } = true;

    /// <summary>The sea point in the middle of the zoomed map (y upwards, like the islands).</summary>
    public Vector2 Focus { get; private set; } = StartFocus;

    /// <summary>The board of the current page; none before <see cref="Build"/>.</summary>
    public FlowArt? Art { get; private set; }

    /// <summary>The troop number label of each island on the current board.</summary>
    public Dictionary<int, UiText> IslandNumbers { get; } = [];

    /// <summary>The sea is too large for a single board: it gets the war map.</summary>
    public bool Large => GameRules.IsLargeSea(World.Islands.Count);

    /// <summary>Presses on the board that the map does not use itself, in board pixels.</summary>
    public Action<Vector2>? Down { get; set; }

    public Action<Vector2>? Drag { get; set; }

    public Action<Vector2>? Up { get; set; }

    /// <summary>The map changed shape (overview or zoom): the owner rebuilds its page.</summary>
    public Action? Reshaped { get; set; }

    /// <summary>The map took a press on water (a pan, or a tap that clears): the owner drops its selection.</summary>
    public Action? SelectionDropped { get; set; }

    /// <summary>Whether a dialog covers the board, so the map ignores presses and the wheel.</summary>
    public Func<bool>? Blocked { get; set; }

    private bool IsBlocked => Blocked?.Invoke() ?? false;

    /// <summary>Which third of the sea an island lies in: 0 west, 1 middle, 2 east.</summary>
    public static int Region(Island island)
    {
        ArgumentNullException.ThrowIfNull(island);
        return island.X < 0.36f ? 0 : island.X > 0.64f ? 2 : 1;
    }

    /// <summary>The name of a region, as the lane buttons show it.</summary>
    public static string RegionName(int region) => LaneNames[region];

    /// <summary>The top of the region's water panel on the solo battle page.</summary>
    public const float BattleTop = 239f;

    /// <summary>Builds the board region on <paramref name="page"/>, its water panel at <paramref name="top"/>, and
    /// returns the board.</summary>
    public FlowArt Build(UiElement page, int selected, Func<Fleet, bool>? companionFleet, float top = BattleTop)
    {
        ArgumentNullException.ThrowIfNull(page);
        IslandNumbers.Clear();
        var shift = top - BattleTop;
        FlowUI.Panel(page, 16, top, 448, 403, Palette.Water);
        Array.Clear(laneLabels);
        viewport = null;

        FlowArt art;
        var small = !Large;
        if (small)
        {
            art = FlowUI.Art(page, 24, 245 + shift, 432, 390);
            art.Down = point => Down?.Invoke(point);
            art.Drag = point => Drag?.Invoke(point);
            art.Up = point => Up?.Invoke(point);
        }
        else
        {
            for (var lane = 0; lane < 3; lane++)
            {
                var chosen = lane;
                var button = FlowUI.Button(page, LaneNames[lane], 24 + lane * 110, 242 + shift, 102, 39, Palette.Panel, Palette.Cream,
                    () => FocusLane(chosen), 14);
                laneLabels[lane] = button.Label;
            }
            FlowUI.Button(page, Overview ? "拡大へ" : "全体図", 354, 242 + shift, 102, 39,
                Overview ? Palette.Cream : Palette.Panel, Overview ? Palette.Ink : Palette.Mint,
                ToggleOverview, 15);

            var port = page.Add(new UiViewport("War map viewport", 24, 289 + shift, ViewportWidth, ViewportHeight));
            viewport = port;
            art = Overview
                ? FlowUI.Art(port, 0, 0, ViewportWidth, ViewportHeight)
                : FlowUI.Art(port, 0, 0, ZoomWidth, ZoomHeight);
            art.Compact = Overview;
            art.TacticalOverview = Overview;
            if (!Overview)
                PositionMapCamera(art, ViewportWidth, ViewportHeight, Focus);
            art.Down = point =>
            {
                if (!MapPointerDown(point))
                    Down?.Invoke(point);
            };
            art.Drag = point =>
            {
                if (!MapPointerDrag(point))
                    Drag?.Invoke(point);
            };
            art.Up = point =>
            {
                if (panning)
                {
                    panning = false;
                    consumedPointer = false;
                    return;
                }
                var consumed = consumedPointer;
                panning = false;
                consumedPointer = false;
                if (!consumed)
                    Up?.Invoke(point);
            };
        }

        Art = art;
        art.World = World;
        art.Selected = selected;
        art.CompanionFleet = companionFleet;

        var tiny = !small && Overview;
        float w = tiny ? 32 : 46, h = tiny ? 22 : 34;
        var size = tiny ? 11 : 20;
        foreach (var island in World.Islands)
        {
            var at = art.Position(island);
            var label = FlowUI.Text(art, "", at.X - w / 2, at.Y - h / 2, w, h, size, Palette.Ink, bold: true, align: 4);
            IslandNumbers[island.Id] = label;
        }
        return art;
    }

    /// <summary>Brings the troop numbers and the lane alerts up to the match.</summary>
    public void UpdateLabels()
    {
        foreach (var (id, label) in IslandNumbers)
        {
            var island = World.Find(id);
            if (island != null && !label.Destroyed)
                label.Value = TroopText(island.Troops);
        }
        UpdateAlerts();
    }

    // Desktop convenience: rolling the wheel over the map zooms in at the pointer or back out to the overview.
    public void Wheel(FrameInput input)
    {
        var art = Art;
        if (input.Wheel == 0f || input.Hover is not { } at || !Large || IsBlocked
            || art == null || viewport is not { Destroyed: false } port || !port.ScreenRect().Contains(at))
        {
            return;
        }

        if (input.Wheel > 0f && Overview)
            SetFocus(art.BoardToSea(art.ScreenToLocal(at)));
        else if (input.Wheel < 0f && !Overview)
            ToggleOverview();
    }

    public void ToggleOverview()
    {
        Overview = !Overview;
        Reshaped?.Invoke();
    }

    /// <summary>Places a zoomed board so that <paramref name="focus"/> sits in the middle of its viewport.</summary>
    public static void PositionMapCamera(FlowArt art, float viewportWidth, float viewportHeight, Vector2 focus)
    {
        ArgumentNullException.ThrowIfNull(art);
        float w = art.Width, h = art.Height;
        var f = art.SeaToBoard(focus);
        var fx = Math.Clamp(f.X, viewportWidth / 2f, MathF.Max(viewportWidth / 2f, w - viewportWidth / 2f));
        var fy = Math.Clamp(f.Y, viewportHeight / 2f, MathF.Max(viewportHeight / 2f, h - viewportHeight / 2f));
        // The board's top-left in the viewport; the focus point lands on the viewport's centre.
        art.X = viewportWidth / 2f - fx;
        art.Y = viewportHeight / 2f - fy;
    }

    /// <summary>Zooms in on <paramref name="focus"/> (sea coordinates, clamped to the sea).</summary>
    public void SetFocus(Vector2 focus)
    {
        Overview = false;
        Focus = new Vector2(Math.Clamp(focus.X, 0f, 1f), Math.Clamp(focus.Y, 0f, 1f));
        if (float.IsNaN(Focus.X) || float.IsNaN(Focus.Y))
            Focus = StartFocus;
        Reshaped?.Invoke();
    }

    /// <summary>Shows the whole sea, with <paramref name="focus"/> kept for the first zoom.</summary>
    public void StartAt(Vector2 focus)
    {
        Overview = true;
        Focus = new Vector2(Math.Clamp(focus.X, 0f, 1f), Math.Clamp(focus.Y, 0f, 1f));
        if (float.IsNaN(Focus.X) || float.IsNaN(Focus.Y))
            Focus = StartFocus;
    }

    /// <summary>Zooms in on the lane's most pressing own island (under attack, then at a front), or its middle.</summary>
    public void FocusLane(int lane)
    {
        Island? best = null;
        var bestRank = int.MaxValue;
        Island? nearMiddle = null;
        foreach (var island in World.Islands)
        {
            if (Region(island) != lane)
                continue;
            if (nearMiddle == null || MathF.Abs(island.Y - 0.5f) < MathF.Abs(nearMiddle.Y - 0.5f))
                nearMiddle = island;
            if (island.Owner != Side.Player)
                continue;
            var rank = UnderAttack(World, island.Id) ? 0 : FacesOthers(World, island.Id) ? 1 : 2;
            if (best == null || rank < bestRank || (rank == bestRank && island.Y > best.Y))
            {
                best = island;
                bestRank = rank;
            }
        }
        var target = best ?? nearMiddle;
        if (target == null)
            return;
        SetFocus(new Vector2(target.X, Math.Clamp(target.Y + 0.035f, 0.14f, 0.86f)));
    }

    /// <summary>Whether the island's mark lies inside what the map shows now (always, on a plain board or the overview).</summary>
    public bool Shows(int id)
    {
        var art = Art;
        var island = World.Find(id);
        if (art == null || island == null)
            return false;
        if (!Large || Overview)
            return true;
        var at = art.Position(island) + new Vector2(art.X, art.Y);
        return at.X >= 0f && at.Y >= 0f && at.X <= ViewportWidth && at.Y <= ViewportHeight;
    }

    private static bool UnderAttack(Match world, int id)
    {
        foreach (var fleet in world.Fleets)
        {
            if (fleet.Owner == Side.Enemy && fleet.To == id)
                return true;
        }
        return false;
    }

    private static bool FacesOthers(Match world, int id)
    {
        foreach (var other in world.Islands)
        {
            if (other.Owner != Side.Player && world.Connected(id, other.Id))
                return true;
        }
        return false;
    }

    /// <summary>Map handling of a press; true when the map used it and no order should follow.</summary>
    public bool MapPointerDown(Vector2 p)
    {
        panning = false;
        consumedPointer = false;
        var art = Art;
        if (IsBlocked)
        {
            consumedPointer = true;
            return true;
        }
        if (art == null)
            return false;
        if (art.Hit(p) >= 0)
            return false;
        if (Overview)
        {
            consumedPointer = true;
            // With an island selected, water first clears the selection, as on a plain board; the next tap zooms.
            if (art.Selected >= 0)
                SelectionDropped?.Invoke();
            else
                SetFocus(art.BoardToSea(p));
            return true;
        }
        SelectionDropped?.Invoke();
        panning = true;
        panStart = p + new Vector2(art.X, art.Y);
        panAnchor = new Vector2(art.X, art.Y);
        return true;
    }

    public bool MapPointerDrag(Vector2 p)
    {
        if (consumedPointer)
            return true;
        var art = Art;
        if (!panning || art == null)
            return false;
        float w = art.Width, h = art.Height;
        var moved = panAnchor + (p + new Vector2(art.X, art.Y) - panStart);
        var left = Math.Clamp(moved.X, MathF.Min(0f, ViewportWidth - w), 0f);
        var top = Math.Clamp(moved.Y, MathF.Min(0f, ViewportHeight - h), 0f);
        art.X = left;
        art.Y = top;
        // Which sea point now sits in the viewport's middle.
        Focus = art.BoardToSea(new Vector2(ViewportWidth / 2f - left, ViewportHeight / 2f - top));
        return true;
    }

    private void UpdateAlerts()
    {
        if (!Large)
            return;
        for (var lane = 0; lane < 3; lane++)
        {
            var label = laneLabels[lane];
            if (label == null || label.Destroyed)
                continue;
            var alert = false;
            foreach (var fleet in World.Fleets)
            {
                if (fleet.Owner != Side.Enemy)
                    continue;
                var target = World.Find(fleet.To);
                if (target != null && target.Owner == Side.Player && Region(target) == lane)
                {
                    alert = true;
                    break;
                }
            }
            label.Value = alert ? LaneAlerts[lane] : LaneNames[lane];
            label.Color = alert ? Palette.Coral : Palette.Cream;
        }
    }

    // Troop labels change every frame; cache the short strings so the labels do not allocate.
    private static readonly string[] TroopStrings = BuildTroopStrings();

    private static string[] BuildTroopStrings()
    {
        var strings = new string[128];
        for (var i = 0; i < strings.Length; i++)
            strings[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return strings;
    }

    private static string TroopText(float troops)
    {
        var n = float.IsFinite(troops) ? (int)MathF.Floor(MathF.Max(0f, troops)) : 0;
        return n < TroopStrings.Length ? TroopStrings[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
