/*
 * Builds the board part of the battle page and, for large seas, a map that is either a small
 * overview or a zoomed board moved behind a fixed viewport. Changing the zoom or focus sets
 * warOverview and warFocus and then rebuilds the page, and BuildWarBoard reads both to place the
 * new board. Map gestures get a press first: islands pass through to the order code, while empty
 * water zooms in or starts a pan. A pan moves the existing board without a rebuild and writes the
 * new centre back to warFocus, so a later rebuild keeps the place.
 */
using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// The board region of the battle screen: a plain board for small seas, the war map for large ones.
internal sealed partial class BattleScreen
{
    /// <summary>
    /// Panning and camera clamping rest on these sizes: the zoomed board is larger than the
    /// viewport both ways, so it can slide from 0 to -528 across and from 0 to -834 down.
    /// </summary>
    const float ViewportWidth = 432f, ViewportHeight = 346f;
    const float ZoomWidth = 960f, ZoomHeight = 1180f;
    static readonly string[] LaneNames = ["西側", "中央", "東側"];

    internal bool warOverview = true;
    /// <summary>
    /// Sea coordinates from 0 to 1 with Y pointing up, unlike board pixels, so 0.14 lies near the
    /// bottom edge.
    /// </summary>
    internal Vector2 warFocus = new(0.5f, 0.14f);
    internal bool warPanning;
    /// <summary>
    /// Set when the map itself used a press, so that the drag and release of the same gesture do
    /// not become orders.
    /// </summary>
    internal bool warConsumedPointer;
    UiElement? warViewport;
    /// <summary>
    /// Pointer position in viewport pixels when the pan began; warPanAnchor holds the board's
    /// position at that moment.
    /// </summary>
    Vector2 warPanStart;
    Vector2 warPanAnchor;
    readonly UiText?[] warLaneLabels = new UiText?[3];

    /// <summary>A match exists and its sea is too large for a single board.</summary>
    public bool LargeWarMap => World != null && GameRules.IsLargeSea(World.Islands.Count);

    void ResetWarView()
    {
        warOverview = true;
        warFocus = new Vector2(0.5f, 0.14f);
        warPanning = false;
        warConsumedPointer = false;
    }

    public static int WarRegion(Island island)
    {
        ArgumentNullException.ThrowIfNull(island);
        // The limits themselves belong to the middle: 0.36 and 0.64 both give 1, 0.35 gives 0 and
        // 0.65 gives 2.
        return island.X < 0.36f ? 0 : island.X > 0.64f ? 2 : 1;
    }

    void BuildWarBoard()
    {
        var world = World;
        var p = Page;
        if (world == null || p == null)
            return;
        FlowUI.Panel(p, 16, 239, 448, 403, Palette.Water);
        // Labels and viewport of the previous page are forgotten first; a small sea leaves them
        // null, which the alert and wheel code check for.
        Array.Clear(warLaneLabels);
        warViewport = null;

        FlowArt art;
        bool small = !LargeWarMap;
        if (small)
        {
            art = FlowUI.Art(p, 24, 245, 432, 390);
            art.Down = PointerDown;
            art.Drag = PointerDrag;
            art.Up = PointerUp;
        }
        else
        {
            for (int lane = 0; lane < 3; lane++)
            {
                // A copy per pass, because the loop variable is shared by the lambdas and would be
                // 3 by the time a button is pressed.
                int chosen = lane;
                var button = FlowUI.Button(p, LaneNames[lane], 24 + lane * 110, 242, 102, 39, Palette.Panel, Palette.Cream,
                    () => FocusWarLane(chosen), 14);
                warLaneLabels[lane] = button.Label;
            }
            FlowUI.Button(p, warOverview ? "拡大へ" : "全体図", 354, 242, 102, 39,
                warOverview ? Palette.Cream : Palette.Panel, warOverview ? Palette.Ink : Palette.Mint,
                ToggleWarOverview, 15);

            var viewport = p.Add(new UiViewport("War map viewport", 24, 289, ViewportWidth, ViewportHeight));
            warViewport = viewport;
            art = warOverview
                ? FlowUI.Art(viewport, 0, 0, ViewportWidth, ViewportHeight)
                : FlowUI.Art(viewport, 0, 0, ZoomWidth, ZoomHeight);
            art.Compact = warOverview;
            art.TacticalOverview = warOverview;
            // Only the zoomed board needs placing; the overview has exactly the viewport's size.
            if (!warOverview)
                PositionMapCamera(art, ViewportWidth, ViewportHeight, warFocus);
            art.Down = point =>
            {
                if (!WarPointerDown(point))
                    PointerDown(point);
            };
            art.Drag = point =>
            {
                if (!WarPointerDrag(point))
                    PointerDrag(point);
            };
            art.Up = point =>
            {
                // A finished pan ends here, so letting go over an island after moving the map
                // gives no order.
                if (warPanning)
                {
                    warPanning = false;
                    warConsumedPointer = false;
                    return;
                }
                // Read before the reset, because the flag decides whether this release still
                // reaches PointerUp.
                bool consumed = warConsumedPointer;
                warPanning = false;
                warConsumedPointer = false;
                if (!consumed)
                    PointerUp(point);
            };
        }

        board = art;
        art.World = world;
        art.Selected = selected;
        art.CompanionFleet = cooperative ? IsCoopCompanionFleet : null;
        art.OnCapture = (side, _) =>
        {
            if (side == Side.Player)
                Game.Sound.Play(1);
        };

        // Number labels shrink only on the overview, where islands sit close together; they are
        // placed in the board's own coordinates, centred on each island.
        bool tiny = !small && warOverview;
        float w = tiny ? 32 : 46, h = tiny ? 22 : 34;
        int size = tiny ? 11 : 20;
        foreach (var island in world.Islands)
        {
            var at = art.Position(island);
            var label = FlowUI.Text(art, "", at.X - w / 2, at.Y - h / 2, w, h, size, Palette.Ink, bold: true, align: 4);
            islandNumbers[island.Id] = label;
        }
    }

    // Desktop convenience: rolling the wheel over the map zooms in at the pointer or back out to the overview.
    private void BattleWheel(FrameInput input)
    {
        var art = board;
        if (input.Wheel == 0f || input.Hover is not { } at || !LargeWarMap || Game.Dialog != null
            || art == null || warViewport is not { Destroyed: false } viewport || !viewport.ScreenRect().Contains(at))
            return;
        if (input.Wheel > 0f && warOverview)
        {
            var p = art.ScreenToLocal(at);
            // Turns overview pixels into sea coordinates, with margins of 8 and Y flipped: the
            // middle (216, 173) gives (0.5, 0.5), and a point in the margin falls outside 0 to 1
            // and is clamped by SetWarFocus.
            SetWarFocus(new Vector2((p.X - 8f) / 416f, 1f - (p.Y - 8f) / 330f));
        }
        else if (input.Wheel < 0f && !warOverview)
        {
            ToggleWarOverview();
        }
    }

    void ToggleWarOverview()
    {
        // warFocus is kept, so zooming in again returns to the last place.
        warOverview = !warOverview;
        if (IsCurrent && World != null)
            BuildBattle();
    }

    /// <summary>Places a zoomed board so that <paramref name="focus"/> sits in the middle of its viewport.</summary>
    public static void PositionMapCamera(FlowArt art, float viewportWidth, float viewportHeight, Vector2 focus)
    {
        ArgumentNullException.ThrowIfNull(art);
        float w = art.Width, h = art.Height;
        // Focus to board pixels, inside margins of 28 and 24 and with Y flipped. On the 960 by
        // 1180 board, (0.5, 0.14) becomes (480, 997.52), which puts the board at (-264, -824.52)
        // in a 432 by 346 viewport.
        float fx = focus.X * (w - 56f) + 28f;
        float fy = (1f - focus.Y) * (h - 48f) + 24f;
        // Keeps the viewport from looking past the board's edges. The Max covers a board smaller
        // than the viewport, where the upper limit would drop below the lower one and Clamp would
        // throw.
        fx = Math.Clamp(fx, viewportWidth / 2f, MathF.Max(viewportWidth / 2f, w - viewportWidth / 2f));
        fy = Math.Clamp(fy, viewportHeight / 2f, MathF.Max(viewportHeight / 2f, h - viewportHeight / 2f));
        // The board's top-left in the viewport; the focus point lands on the viewport's centre.
        art.X = viewportWidth / 2f - fx;
        art.Y = viewportHeight / 2f - fy;
    }

    public void SetWarFocus(Vector2 focus)
    {
        warOverview = false;
        warFocus = new Vector2(Math.Clamp(focus.X, 0f, 1f), Math.Clamp(focus.Y, 0f, 1f));
        // Clamp lets NaN through, so it is caught afterwards and replaced by the starting focus.
        if (float.IsNaN(warFocus.X) || float.IsNaN(warFocus.Y))
            warFocus = new Vector2(0.5f, 0.14f);
        if (IsCurrent && World != null)
            BuildBattle();
    }

    public void FocusWarLane(int lane)
    {
        var world = World;
        if (world == null)
            return;
        Island? best = null;
        int bestRank = int.MaxValue;
        Island? nearMiddle = null;
        foreach (var island in world.Islands)
        {
            if (WarRegion(island) != lane)
                continue;
            // Fallback for a lane where the player holds nothing: the island closest to
            // mid-height, whoever owns it.
            if (nearMiddle == null || MathF.Abs(island.Y - 0.5f) < MathF.Abs(nearMiddle.Y - 0.5f))
                nearMiddle = island;
            if (island.Owner != Side.Player)
                continue;
            // Lower is more urgent: 0 with an enemy fleet on its way, 1 next to an island not the
            // player's, 2 otherwise. Equal ranks go to the larger Y.
            int rank = UnderAttack(world, island.Id) ? 0 : FacesOthers(world, island.Id) ? 1 : 2;
            if (best == null || rank < bestRank || (rank == bestRank && island.Y > best.Y))
            {
                best = island;
                bestRank = rank;
            }
        }
        var target = best ?? nearMiddle;
        if (target == null)
            return;
        // Aims slightly above the island and stays off the far ends: Y 0.5 becomes 0.535, while
        // 0.9 is held at 0.86.
        SetWarFocus(new Vector2(target.X, Math.Clamp(target.Y + 0.035f, 0.14f, 0.86f)));
    }

    static bool UnderAttack(Match world, int id)
    {
        foreach (var fleet in world.Fleets)
        {
            if (fleet.Owner == Side.Enemy && fleet.To == id)
                return true;
        }
        return false;
    }

    static bool FacesOthers(Match world, int id)
    {
        foreach (var other in world.Islands)
        {
            // Neutral islands count as well, not just the enemy's.
            if (other.Owner != Side.Player && world.Connected(id, other.Id))
                return true;
        }
        return false;
    }

    /// <summary>Map handling of a press; true when the map used it and no order should follow.</summary>
    public bool WarPointerDown(Vector2 p)
    {
        // Both flags start afresh, so a gesture that never got its release cannot affect this one.
        warPanning = false;
        warConsumedPointer = false;
        var art = board;
        if (Game.Dialog != null)
        {
            warConsumedPointer = true;
            return true;
        }
        if (art == null)
            return false;
        // Islands come before the map in both views, so the press goes on to PointerDown.
        if (art.Hit(p) >= 0)
            return false;
        if (warOverview)
        {
            warConsumedPointer = true;
            SetWarFocus(new Vector2((p.X - 8f) / 416f, 1f - (p.Y - 8f) / 330f));
            return true;
        }
        ClearSelection();
        warPanning = true;
        // The pointer arrives in board coordinates, which shift as the board moves. Adding the
        // board's position gives viewport coordinates that do not: with the board at -264, a press
        // at 480 is stored as 216.
        warPanStart = p + new Vector2(art.X, art.Y);
        warPanAnchor = new Vector2(art.X, art.Y);
        return true;
    }

    public bool WarPointerDrag(Vector2 p)
    {
        if (warConsumedPointer)
            return true;
        var art = board;
        // False passes the drag on to PointerDrag, for a gesture that began on an island.
        if (!warPanning || art == null)
            return false;
        float w = art.Width, h = art.Height;
        // Start position plus the total pointer travel, so steps do not add up errors: from -264,
        // a pointer gone from 216 to 226 puts the board at -254.
        var moved = warPanAnchor + (p + new Vector2(art.X, art.Y) - warPanStart);
        float left = Math.Clamp(moved.X, MathF.Min(0f, ViewportWidth - w), 0f);
        float top = Math.Clamp(moved.Y, MathF.Min(0f, ViewportHeight - h), 0f);
        art.X = left;
        art.Y = top;
        // Inverse of PositionMapCamera: which sea point now sits in the viewport's middle.
        warFocus = new Vector2(
            (ViewportWidth / 2f - left - 28f) / (w - 56f),
            1f - (ViewportHeight / 2f - top - 24f) / (h - 48f));
        return true;
    }

    public void UpdateWarAlerts()
    {
        var world = World;
        if (world == null || !LargeWarMap)
            return;
        for (int lane = 0; lane < 3; lane++)
        {
            var label = warLaneLabels[lane];
            if (label == null || label.Destroyed)
                continue;
            bool alert = false;
            foreach (var fleet in world.Fleets)
            {
                if (fleet.Owner != Side.Enemy)
                    continue;
                var target = world.Find(fleet.To);
                // Only fleets heading for an island the player holds raise the alarm; a fleet
                // bound for neutral or enemy ground does not.
                if (target != null && target.Owner == Side.Player && WarRegion(target) == lane)
                {
                    alert = true;
                    break;
                }
            }
            // Written on every call, so the mark disappears once the threat is over.
            label.Value = alert ? LaneAlerts[lane] : LaneNames[lane];
            label.Color = alert ? Palette.Coral : Palette.Cream;
        }
    }

    /// <summary>
    /// Same lane order as LaneNames; both are indexed by the value WarRegion returns.
    /// </summary>
    static readonly string[] LaneAlerts = ["西側 !", "中央 !", "東側 !"];
}
