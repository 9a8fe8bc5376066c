using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

public partial class FlowArt
{
    private static readonly Color NeutralIsland = Palette.Hex("CBD9D5");
    private static readonly Color IslandShadow = Palette.Hex("0C1B2A");
    private static readonly Color SelectedRoute = new(0.62f, 0.96f, 0.78f, 0.7f);
    private static readonly Color PlainRoute = new(0.32f, 0.49f, 0.55f, 0.28f);

    private readonly Dictionary<int, Side> lastOwners = [];
    private readonly Dictionary<int, float> flashes = [];

    private Match? drawnWorld;

    /// <summary>The match drawn; none draws only the background. A different match starts with no
    /// owners seen, so its first refresh only records them and its layout does not flash.</summary>
    public Match? World
    {
        get => drawnWorld;
        set
        {
            if (!ReferenceEquals(drawnWorld, value)) lastOwners.Clear();
            drawnWorld = value;
        }
    }

    /// <summary>Draws the next snapshot of the same sea (an online battle gets a new one from the server many times a
    /// second): the owners seen so far are kept, so a capture between two snapshots still flashes.</summary>
    public void ShowSnapshot(Match next) => drawnWorld = next;

    /// <summary>True for fleets sent by the companion; none when there is no companion on the board.</summary>
    public Func<Fleet, bool>? CompanionFleet { get; set; }

    /// <summary>The companion's latest order, drawn in <see cref="CompanionColor"/>.</summary>
    public Move? CompanionOrder { get; set; }

    /// <summary>A decision to highlight in <see cref="DecisionColor"/>.</summary>
    public Move? Decision { get; set; }

    /// <summary>Called with the new owner and the island's board position when an island changes hands.</summary>
    public Action<Side, Vector2>? OnCapture { get; set; }

    /// <summary>Clock value of each island's latest change of owner.</summary>
    public IReadOnlyDictionary<int, float> Flashes => flashes;

    /// <summary>An expedition sea big enough for the archipelago drawings.</summary>
    public bool IsExpeditionSea => World is { ExpeditionLevel: > 0 } w && GameRules.IsLargeSea(w.Islands.Count);

    /// <summary>Adds the canvas's real frame time to the clock, notes captures and marks the mesh for rebuilding.</summary>
    public void Refresh() => Refresh(Canvas?.FrameTime ?? 0f);

    public void Refresh(float frameTime)
    {
        Clock += frameTime;
        if (World is { } world)
        {
            foreach (var island in world.Islands)
            {
                if (lastOwners.TryGetValue(island.Id, out var seen) && seen != island.Owner)
                {
                    flashes[island.Id] = Clock;
                    OnCapture?.Invoke(island.Owner, Position(island));
                }
                lastOwners[island.Id] = island.Owner;
            }
        }
        dirty = true;
    }

    /// <summary>Board-pixel position of an island (its Y grows upwards, board y downwards).</summary>
    public Vector2 Position(Island island) => SeaToBoard(new Vector2(island.X, island.Y));

    // The sea's 0..1 square sits inside these margins of the board: thin on a compact board, room for the
    // island discs and their numbers on a full one.
    private float MarginX => Compact ? 8f : 28f;

    private float MarginY => Compact ? 8f : 24f;

    /// <summary>Board pixels of a sea point (sea y grows upwards, board y downwards).</summary>
    public Vector2 SeaToBoard(Vector2 sea) =>
        new(sea.X * (Width - 2f * MarginX) + MarginX, (1f - sea.Y) * (Height - 2f * MarginY) + MarginY);

    /// <summary>The sea point under a board pixel; the inverse of <see cref="SeaToBoard"/>.</summary>
    public Vector2 BoardToSea(Vector2 board) =>
        new((board.X - MarginX) / (Width - 2f * MarginX), 1f - (board.Y - MarginY) / (Height - 2f * MarginY));

    /// <summary>The island nearest to the point within 39 board pixels (24 compact), or −1.</summary>
    public int Hit(Vector2 p)
    {
        if (World is null) return -1;
        var reach = Compact ? 24f : 39f;
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        foreach (var island in World.Islands)
        {
            var d = Vector2.Distance(Position(island), p);
            if (d <= reach && d < bestDistance)
            {
                best = island.Id;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary><see cref="Palette.Coral"/> for the enemy, the companion colour for its fleets, else <see cref="Palette.Mint"/>.</summary>
    public Color FleetTint(Fleet fleet)
    {
        if (fleet.Owner == Side.Enemy) return Palette.Coral;
        if (CompanionFleet is not null && CompanionFleet(fleet)) return CompanionColor;
        return Palette.Mint;
    }

    private static Color SideColor(Side side, Color neutral) => side switch
    {
        Side.Player => Palette.Mint,
        Side.Enemy => Palette.Coral,
        _ => neutral,
    };

    private void BuildBoard()
    {
        var world = World;
        if (Compact && world is not null)
        {
            // Expedition seas take their contours, coasts and overview from the terrain art.
            if (IsExpeditionSea) FlowTerrainArt.DrawArchipelago(this, mesh);
            else DrawCompactBoard(world);
            return;
        }

        if (world is not null && IsExpeditionSea)
        {
            FlowTerrainArt.DrawSeaContours(mesh, world.ExpeditionLevel, Width, Height, Compact);
        }
        else
        {
            for (var y = 12f; y < Height; y += 24f)
            {
                for (var x = 12f; x < Width; x += 24f)
                    Poly(mesh, new Vector2(x, y), 0.7f, 0.7f, 4, Palette.Line, 0f);
            }
        }
        if (world is null) return;
        DrawFullBoard(world);
    }

    private void DrawCompactBoard(Match world)
    {
        var islands = world.Islands;
        for (var a = 0; a < islands.Count; a++)
        {
            for (var b = a + 1; b < islands.Count; b++)
                if (world.Connected(a, b)) Line(mesh, Position(islands[a]), Position(islands[b]), 1f, Palette.Line);
        }

        foreach (var island in islands)
        {
            var p = Position(island);
            Poly(mesh, p, island.Kind == IslandKind.Home ? 7f : 5f, island.Kind == IslandKind.Home ? 7f : 5f, 6,
                SideColor(island.Owner, Palette.Muted), MathF.PI / 6f);
            if (island.Kind == IslandKind.Bloom) Ring(mesh, p, 8f, Palette.Gold, 1.5f, 1f);
            if (island.Id == Selected) Ring(mesh, p, 11f, Palette.Cream, 2f, 1f);
        }

        foreach (var fleet in world.Fleets)
        {
            var from = world.Find(fleet.From);
            var to = world.Find(fleet.To);
            if (from is null || to is null) continue;
            var f = Position(from);
            var head = f + (Position(to) - f) * Math.Clamp(fleet.Progress, 0f, 1f);
            Poly(mesh, head, 2.2f, 2.2f, 6, fleet.Owner == Side.Player ? Palette.Mint : Palette.Coral, 0f);
        }
    }

    private void DrawFullBoard(Match world)
    {
        var islands = world.Islands;
        for (var a = 0; a < islands.Count; a++)
        {
            for (var b = a + 1; b < islands.Count; b++)
            {
                if (!world.Connected(a, b)) continue;
                var chosen = a == Selected || b == Selected;
                Line(mesh, Position(islands[a]), Position(islands[b]), chosen ? 2.5f : 1f, chosen ? SelectedRoute : PlainRoute);
            }
        }

        foreach (var fleet in world.Fleets)
        {
            var from = world.Find(fleet.From);
            var to = world.Find(fleet.To);
            if (from is null || to is null) continue;
            var tint = FleetTint(fleet);
            var f = Position(from);
            var t = Position(to);
            Line(mesh, f, t, 1.5f, tint.WithAlpha(0.25f));
            var head = f + (t - f) * Math.Clamp(fleet.Progress, 0f, 1f);
            var direction = Unit(t - f);
            var sides = CompanionFleet is not null && CompanionFleet(fleet) ? 4 : 8;
            var dots = FleetDots(fleet.Amount, 5f, 8);
            for (var i = 0; i < dots; i++) Poly(mesh, head - direction * (6f * i), 2.8f, 2.8f, sides, tint, 0f);
        }

        DrawCompactOrder(mesh, CompanionOrder, CompanionColor);

        if (Selected >= 0 && Dragging && world.Find(Selected) is { } dragFrom)
        {
            Line(mesh, Position(dragFrom), Pointer, 3f, Palette.Mint);
            Ring(mesh, Pointer, 13f, Palette.Mint, 2f, 1f);
        }

        if (Decision is { } decision && world.Find(decision.From) is { } source)
        {
            var f = Position(source);
            if (decision.Hold)
            {
                Ring(mesh, f, 41f, DecisionColor, 3f, 1f);
                Ring(mesh, f, 46f, DecisionColor.WithAlpha(0.45f), 2f, 1f);
            }
            else if (world.Find(decision.To) is { } target)
            {
                var t = Position(target);
                var d = Vector2.Distance(f, t);
                var u = Unit(t - f);
                var m = MathF.Min(0.3f * d, 35f);
                var tip = t - u * m;
                Line(mesh, f + u * m, tip, 5f, DecisionColor);
                var h = MathF.Min((d - 2f * m) / 2f, 13f);
                var n = new Vector2(-u.Y, u.X);
                Line(mesh, tip, tip - u * h + n * (0.62f * h), 4f, DecisionColor);
                Line(mesh, tip, tip - u * h - n * (0.62f * h), 4f, DecisionColor);
                Ring(mesh, f, 40f, DecisionColor, 2.5f, 1f);
            }
        }

        var expedition = IsExpeditionSea;
        foreach (var island in islands)
        {
            var c = SideColor(island.Owner, NeutralIsland);
            var p = Position(island);
            var r = island.Kind == IslandKind.Home ? 29f : 24f;
            if (expedition) FlowTerrainArt.DrawCoast(mesh, island.Id, world.Seed, p, 1.34f * r);
            Poly(mesh, new Vector2(p.X, p.Y + 9f), r + 4f, 0.69f * r, 6, IslandShadow, MathF.PI / 6f);
            Poly(mesh, new Vector2(p.X, p.Y + 5f), r, r, 6, new Color(c.R * 0.4f, c.G * 0.4f, c.B * 0.4f, 1f), MathF.PI / 6f);
            Poly(mesh, p, r, r, 6, c, MathF.PI / 6f);
            Ring(mesh, p, r + 6f, c.WithAlpha(0.3f), 1f, 1f);
            Ring(mesh, p, r + 6f, c, 2f, Math.Clamp(island.Troops / MathF.Max(1f, island.Capacity), 0f, 1f));
            if (island.Kind == IslandKind.Bloom)
            {
                Poly(mesh, new Vector2(p.X, p.Y - 14f - r), 5f, 5f, 4, Palette.Gold, 0f);
            }
            else if (island.Kind == IslandKind.Home)
            {
                Line(mesh, new Vector2(p.X - 8f, p.Y - 9f - r), new Vector2(p.X, p.Y - 17f - r), 2f, c);
                Line(mesh, new Vector2(p.X, p.Y - 17f - r), new Vector2(p.X + 8f, p.Y - 9f - r), 2f, c);
            }
            if (island.Id == Selected) Ring(mesh, p, r + 11f, Palette.Cream, 2.5f, 1f);
            else if (Selected >= 0 && world.CanSend(Selected, island.Id, Side.Player)) Ring(mesh, p, r + 10f, Palette.Mint, 2f, 1f);
            if (flashes.TryGetValue(island.Id, out var since))
            {
                var age = Clock - since;
                if (age < 0.75f) Ring(mesh, p, r + 10f + 30f * age, c.WithAlpha(1f - age / 0.75f), 3f, 1f);
            }
        }
    }

    /// <summary>Draws an order as an arrow with a ring round its source, or a hold as a ring.</summary>
    public void DrawCompactOrder(MeshBuilder target, Move? order, Color color)
    {
        if (order is null || World is null) return;
        var source = World.Find(order.From);
        var destination = World.Find(order.To);
        var ring = Compact ? 15f : 34f;
        if (order.Hold)
        {
            if (source is not null) Ring(target, Position(source), ring, color, 2f, 1f);
            return;
        }
        if (source is null || destination is null) return;
        var f = Position(source);
        var t = Position(destination);
        var width = Compact ? 1.8f : 2.5f;
        Line(target, f, t, width, color.WithAlpha(0.65f));
        var u = Unit(t - f);
        var n = new Vector2(-u.Y, u.X);
        var b = Compact ? 5f : 10f;
        var point = f + (t - f) * 0.7f;
        Line(target, point, point - u * b + n * (0.55f * b), width, color);
        Line(target, point, point - u * b - n * (0.55f * b), width, color);
        Ring(target, f, ring, color, Compact ? 1.5f : 2f, 1f);
    }

    /// <summary>Dots shown for a fleet: one per <paramref name="per"/> troops, at least one, at most <paramref name="max"/>.</summary>
    public static int FleetDots(float amount, float per, int max) =>
        Math.Max(1, Math.Min(max, float.IsFinite(amount) ? (int)MathF.Ceiling(amount / per) : 1));

    private static Vector2 Unit(Vector2 v)
    {
        var len = v.Length();
        return len > 0f ? v / len : Vector2.Zero;
    }
}
