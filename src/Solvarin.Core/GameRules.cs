namespace Solvarin.Core;

/// <summary>The numbers the rules and screens share, each named once.</summary>
public static class GameRules
{
    /// <summary>A sea with more islands than this is large: the war map, the archipelago drawings and the
    /// rival's large-sea play (so 14 islands and up).</summary>
    public const int LargeSeaIslands = 13;

    /// <summary>The three shares of an island's troops an order may send.</summary>
    public const float SmallShare = 0.3f, MiddleShare = 0.55f, LargeShare = 0.8f;

    /// <summary>The share button nearest to <paramref name="ratio"/>; the lower one on a tie.</summary>
    public static float NearestShare(float ratio)
    {
        ReadOnlySpan<float> shares = [SmallShare, MiddleShare, LargeShare];
        var best = shares[0];
        foreach (var share in shares)
        {
            if (MathF.Abs(share - ratio) < MathF.Abs(best - ratio))
                best = share;
        }
        return best;
    }

    /// <summary>The most teaching memories a companion keeps.</summary>
    public const int MemoryLimit = 60;

    /// <summary>The longest companion name, in characters.</summary>
    public const int NameLength = 12;

    /// <summary>The last of the standard arenas, which are numbered from 0; the chapter of arena n is chapter n.</summary>
    public const int LastArena = 5;

    /// <summary><paramref name="arena"/> brought within the standard arenas.</summary>
    public static int ClampArena(int arena) => Math.Clamp(arena, 0, LastArena);

    /// <summary>The last sea of the endless seas.</summary>
    public const int LastSea = 1_000_000;

    /// <summary>The clock is steps × 1/30 s in float: a whole number of seconds may read a hair short, so
    /// comparisons against it allow this much.</summary>
    public const float ClockSlack = 1e-4f;

    /// <summary>The companion and the rival decide every 20 steps (2/3 s) of a battle.</summary>
    public const int DecisionTicks = 20;

    /// <summary><see cref="DecisionTicks"/> in seconds.</summary>
    public const float DecisionSeconds = (float)DecisionTicks / Match.StepsPerSecond;

    /// <summary>The fixed seed of a chapter's battle.</summary>
    public static int ChapterSeed(int arena) => arena * 137 + 2041;

    /// <summary>Whether a match's sea is large (more than <see cref="LargeSeaIslands"/> islands).</summary>
    public static bool IsLargeSea(int islands) => islands > LargeSeaIslands;
}
