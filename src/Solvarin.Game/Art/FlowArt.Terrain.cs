/*
 * Implements partial-method hooks that pass the board's mesh and the match's level or seed to
 * FlowTerrainArt, and draw nothing while World is null.
 */
using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// Expedition seas take their contours, coasts and overview from the terrain art.
public partial class FlowArt
{
    partial void DrawArchipelagoOverview(ref bool drawn)
    {
        if (World is null) return;
        FlowTerrainArt.DrawArchipelago(this, mesh);
        // Set only after drawing; the early return leaves the caller's value untouched.
        drawn = true;
    }

    partial void DrawSeaContours(ref bool drawn)
    {
        if (World is null) return;
        FlowTerrainArt.DrawSeaContours(mesh, World.ExpeditionLevel, Width, Height, Compact);
        drawn = true;
    }

    partial void DrawCoast(Island island, Vector2 p, float radius)
    {
        if (World is null) return;
        FlowTerrainArt.DrawCoast(mesh, island.Id, World.Seed, p, radius);
    }
}
