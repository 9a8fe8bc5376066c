namespace Solvarin.Core;

/// <summary>The endless expedition: sea numbers 1..1,000,000 and what each number stands for.</summary>
public static class Expedition
{
    public const int MaximumLevel = GameRules.LastSea;

    // Island counts of the terrains, for display without building the sea.
    private static ReadOnlySpan<int> IslandCounts => [26, 24, 26, 23, 25];

    /// <exception cref="ArgumentOutOfRangeException">The number lies outside 1..1,000,000.</exception>
    public static void Validate(int level)
    {
        if (level <= 0 || level > MaximumLevel)
        {
            throw new ArgumentOutOfRangeException(nameof(level), "海の番号は1から1000000までです。");
        }
    }

    /// <summary>The layout seed of a sea: an affine map of the number modulo 2^32, read as signed.</summary>
    public static int SeedFor(int level)
    {
        Validate(level);
        return unchecked((int)((uint)level * 747796405u + 2891336453u));
    }

    public static int CoopTerrainIndex(int level)
    {
        Validate(level);
        return (level - 1) % Archipelago.Names.Length;
    }

    public static string CoopTerrainName(int level) => Archipelago.Names[CoopTerrainIndex(level)];

    public static string CoopTerrainHint(int level) => Archipelago.Hints[CoopTerrainIndex(level)];

    public static int CoopIslandCount(int level) => IslandCounts[CoopTerrainIndex(level)];

    /// <summary>A sea is called by its terrain's name.</summary>
    public static string Name(int level) => CoopTerrainName(level);

    public static Match CreateCoopMatch(int level) => Archipelago.Create(level);
}
