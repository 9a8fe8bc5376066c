using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The choices of the growth comparison that depend only on the frozen scene and the two records:
/// which island the decisions are about, stepping through the player's islands, and the zoom of a large sea.
/// </summary>
internal static class GrowthScene
{
    public const float ViewportWidth = 432f, ViewportHeight = 326f;

    /// <summary>The player's islands in island order.</summary>
    public static List<int> PlayerIslands(Match scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ids = new List<int>();
        foreach (var island in scene.Islands)
        {
            if (island.Owner == Side.Player)
                ids.Add(island.Id);
        }
        return ids;
    }

    /// <summary>The first player island from which the two records decide differently; −1 when none.</summary>
    public static int ChangedSource(Match scene, Companion before, Companion after)
    {
        foreach (var id in PlayerIslands(scene))
        {
            if (DecisionComparison.Compare(scene, Side.Player, before, after, id).Changed)
                return id;
        }
        return -1;
    }

    /// <summary>
    /// Keeps <paramref name="source"/> when the player owns it; otherwise the first changed island,
    /// else the player's first island, else −1.
    /// </summary>
    public static int SelectSource(Match scene, int source, Companion before, Companion after)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (source >= 0 && scene.Find(source)?.Owner == Side.Player)
            return source;
        var changed = ChangedSource(scene, before, after);
        if (changed >= 0)
            return changed;
        var own = PlayerIslands(scene);
        return own.Count > 0 ? own[0] : -1;
    }

    /// <summary>The next (+1) or previous (−1) player island after <paramref name="source"/>, wrapping; −1 when none.</summary>
    public static int ShiftSource(Match scene, int source, int direction)
    {
        var own = PlayerIslands(scene);
        if (own.Count == 0)
            return -1;
        var position = Math.Max(0, own.IndexOf(source));
        var count = own.Count;
        return own[((position + direction) % count + count) % count];
    }

    /// <summary>1-based position of the source among the player's islands (0 when none), and their count.</summary>
    public static (int Position, int Count) Counter(Match scene, int source)
    {
        var own = PlayerIslands(scene);
        return (own.IndexOf(source) + 1, own.Count);
    }

    /// <summary>A sea too large for the board well: it is shown through a zoomed viewport.</summary>
    public static bool IsLarge(Match scene) => GameRules.IsLargeSea(scene.Islands.Count);

    /// <summary>
    /// Board size and the sea point to centre for a large scene, zoomed on the islands of interest:
    /// the source and the targets of both decisions. Without any of them the whole sea fits the viewport.
    /// </summary>
    public static (float Width, float Height, Vector2 Focus) Zoom(Match scene, int source, Move? before, Move? after)
    {
        ArgumentNullException.ThrowIfNull(scene);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var any = false;
        void Include(int id)
        {
            var island = id >= 0 ? scene.Find(id) : null;
            if (island == null)
                return;
            any = true;
            minX = MathF.Min(minX, island.X);
            maxX = MathF.Max(maxX, island.X);
            minY = MathF.Min(minY, island.Y);
            maxY = MathF.Max(maxY, island.Y);
        }
        Include(source);
        if (before is { Hold: false })
            Include(before.To);
        if (after is { Hold: false })
            Include(after.To);
        if (!any)
            return (ViewportWidth, ViewportHeight, new Vector2(0.5f, 0.5f));
        var dx = MathF.Max(0.01f, maxX - minX);
        var dy = MathF.Max(0.01f, maxY - minY);
        var width = Math.Clamp(322f / dx + 56f, 432f, 960f);
        var height = Math.Clamp(216f / dy + 48f, 326f, 1180f);
        return (width, height, new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f));
    }
}
