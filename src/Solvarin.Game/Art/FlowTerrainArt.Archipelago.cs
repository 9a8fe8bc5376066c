/*
 * Draws the small overview of an expedition sea into the mesh it is given, reading the match,
 * selection, clock and pointer from the FlowArt and changing none of them. Later triangles cover
 * earlier ones, so the order of the steps is the stacking order: contours, routes, islands,
 * fleets, orders, then the drag line. Positions come from FlowArt.Position, so the drawing lines
 * up with its hit testing.
 */
using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

public static partial class FlowTerrainArt
{
    /// <summary>Routes that are not held by one side at both ends.</summary>
    public static readonly Color OpenRouteColor = Palette.Hex("7A9AAB");

    /// <summary>Colour of a route between two islands: the side's own when one side holds both ends.</summary>
    public static Color RouteColor(Side a, Side b)
    {
        if (a == b && a == Side.Player) return Palette.Mint.WithAlpha(0.5f);
        if (a == b && a == Side.Enemy) return Palette.Coral.WithAlpha(0.5f);
        return OpenRouteColor.WithAlpha(0.55f);
    }

    /// <summary>Island radius in the overview.</summary>
    public static float OverviewRadius(Island island, bool tactical) =>
        island.Kind == IslandKind.Home ? 12f : tactical ? 9.5f : 8f;

    /// <summary>
    /// The archipelago overview of a compact board: contours, two-tone routes, round islands on their
    /// coasts, fleet dots, the companion's order, the highlighted decision and the drag line.
    /// </summary>
    public static void DrawArchipelago(FlowArt art, MeshBuilder mesh)
    {
        var world = art.World;
        if (world is null) return;
        DrawSeaContours(mesh, world.ExpeditionLevel, art.Width, art.Height, compact: true);

        var islands = world.Islands;
        var selected = art.Selected;
        for (var a = 0; a < islands.Count; a++)
        {
            // Starting at a + 1 visits each pair once. The list indices are also compared with the
            // selected island id, so ids must equal list positions here.
            for (var b = a + 1; b < islands.Count; b++)
            {
                if (!world.Connected(a, b)) continue;
                var colour = RouteColor(islands[a].Owner, islands[b].Owner);
                var chosen = a == selected || b == selected;
                var pa = art.Position(islands[a]);
                var pb = art.Position(islands[b]);
                // A wide faint band under a thin line gives the route a glow; a chosen route
                // strengthens both.
                FlowArt.Line(mesh, pa, pb, 5f, colour.WithAlpha(chosen ? 0.18f : 0.055f));
                FlowArt.Line(mesh, pa, pb, chosen ? 2.2f : 1.25f, chosen ? colour.WithAlpha(0.95f) : colour);
            }
        }

        foreach (var island in islands)
        {
            // Every offset below is measured from this radius, so marks keep their distance when
            // the tactical view enlarges the islands.
            var s = OverviewRadius(island, art.TacticalOverview);
            var c = island.Owner switch
            {
                Side.Player => Palette.Mint,
                Side.Enemy => Palette.Coral,
                _ => Palette.Cream,
            };
            var p = art.Position(island);
            DrawCoast(mesh, island.Id, world.Seed, p, 1.37f * s);
            // The same disc two pixels lower leaves a dark rim under the island.
            FlowArt.Poly(mesh, new Vector2(p.X, p.Y + 2f), s, s, 12, Palette.Ink, 0f);
            FlowArt.Poly(mesh, p, s, s, 12, c, 0f);
            if (island.Kind == IslandKind.Bloom)
            {
                FlowArt.Ring(mesh, p, s + 2.3f, Palette.Gold, 1.8f, 1f);
                FlowArt.Poly(mesh, new Vector2(p.X, p.Y - 6f - s), 3f, 3f, 4, Palette.Gold, 0f);
            }
            else if (island.Kind == IslandKind.Home)
            {
                var top = new Vector2(p.X, p.Y - 7f - s);
                FlowArt.Line(mesh, new Vector2(p.X - 4f, p.Y - 3f - s), top, 1.7f, c);
                FlowArt.Line(mesh, top, new Vector2(p.X + 4f, p.Y - 3f - s), 1.7f, c);
            }
            // The selected island gets the cream ring; the others get a mint one only if the
            // player can send there from the selection.
            if (island.Id == selected) FlowArt.Ring(mesh, p, s + 5f, Palette.Cream, 2f, 1f);
            else if (selected >= 0 && world.CanSend(selected, island.Id, Side.Player)) FlowArt.Ring(mesh, p, s + 4f, Palette.Mint, 1.5f, 1f);
            if (art.Flashes.TryGetValue(island.Id, out var since))
            {
                // A capture ring widens and fades for 0.75 seconds: at age 0.3 its radius is s +
                // 9.5 and its alpha 0.6.
                var age = art.Clock - since;
                if (age < 0.75f) FlowArt.Ring(mesh, p, s + 5f + 15f * age, c.WithAlpha(1f - age / 0.75f), 1.8f, 1f);
            }
        }

        foreach (var fleet in world.Fleets)
        {
            var from = world.Find(fleet.From);
            var to = world.Find(fleet.To);
            if (from is null || to is null) continue;
            var f = art.Position(from);
            var t = art.Position(to);
            // Clamping keeps the head on the route even if progress leaves 0 to 1.
            var head = f + (t - f) * Math.Clamp(fleet.Progress, 0f, 1f);
            var direction = Unit(t - f);
            // Companion fleets differ in shape as well as tint: four-sided dots instead of
            // eight-sided.
            var sides = art.CompanionFleet is not null && art.CompanionFleet(fleet) ? 4 : 8;
            var tint = art.FleetTint(fleet);
            // One dot per 9 troops, from 1 to 4: 20 troops show 3 and 100 show 4. They trail
            // behind the head, 4 pixels apart.
            var dots = FlowArt.FleetDots(fleet.Amount, 9f, 4);
            for (var i = 0; i < dots; i++) FlowArt.Poly(mesh, head - direction * (4f * i), 2.3f, 2.3f, sides, tint, 0f);
        }

        art.DrawCompactOrder(mesh, art.CompanionOrder, FlowArt.CompanionColor);
        if (art.Decision is not null) art.DrawCompactOrder(mesh, art.Decision, art.DecisionColor);

        // Selected may name no island, so the line needs a successful lookup as well as an active
        // drag.
        if (selected >= 0 && art.Dragging && world.Find(selected) is { } dragFrom)
        {
            FlowArt.Line(mesh, art.Position(dragFrom), art.Pointer, 2.3f, Palette.Mint);
            FlowArt.Ring(mesh, art.Pointer, 9f, Palette.Mint, 1.5f, 1f);
        }
    }

    private static Vector2 Unit(Vector2 v)
    {
        var length = v.Length();
        // Two points in the same place give a zero vector; dividing by zero would put NaN into the
        // vertices.
        return length > 0f ? v / length : Vector2.Zero;
    }
}
