/*
 * Checks the lookups that turn an expedition level into a seed, a terrain, a name, a hint and an
 * island count. The valid cases show the five-level cycle and the 32-bit wrap of the seed, and the
 * others show that each entry point refuses a bad level by itself, without Validate being called
 * first.
 */
namespace Solvarin.Core.Tests.Sea;

public class ExpeditionTests
{
    [Theory]
    [InlineData(1, 747796405 - 1403630843)]
    [InlineData(2, 2 * 747796405 - 1403630843)]
    [InlineData(1_000_000, -1_754_537_403)]
    [InlineData(999_999, 1_792_633_488)]
    public void SeedIsAnAffineMapWithWrapAround(int level, int seed)
    {
        Assert.Equal(seed, Expedition.SeedFor(level));
        // The sum is formed in long, where even level 1000000 fits, and the cast then keeps the
        // low 32 bits.
        Assert.Equal(unchecked((int)((long)level * 747796405L + 2891336453L)), Expedition.SeedFor(level));
    }

    [Theory]
    [InlineData(1, 0, "環礁の包囲路", 26)]
    [InlineData(2, 1, "双環の海峡", 24)]
    [InlineData(3, 2, "四礁の群島", 26)]
    [InlineData(4, 3, "蛇行する水庭", 23)]
    [InlineData(5, 4, "枝分かれの珊瑚", 25)]
    [InlineData(6, 0, "環礁の包囲路", 26)]
    [InlineData(7, 1, "双環の海峡", 24)]
    [InlineData(1_000_000, 4, "枝分かれの珊瑚", 25)]
    public void NumbersCycleThroughTheTerrains(int level, int terrain, string name, int islands)
    {
        Assert.Equal(terrain, Expedition.CoopTerrainIndex(level));
        Assert.Equal(name, Expedition.CoopTerrainName(level));
        Assert.Equal(name, Expedition.Name(level));
        Assert.Equal(Archipelago.Hints[terrain], Expedition.CoopTerrainHint(level));
        Assert.Equal(islands, Expedition.CoopIslandCount(level));
        // Place is counted too, so the stated count cannot drift from the islands really laid out.
        Assert.Equal(islands, Archipelago.Place(terrain).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(1_000_001)]
    [InlineData(int.MaxValue)]
    public void EveryEntryRefusesNumbersOutOfRange(int level)
    {
        var calls = new Action[]
        {
            () => Expedition.Validate(level),
            () => Expedition.SeedFor(level),
            () => Expedition.CoopTerrainIndex(level),
            () => Expedition.CoopTerrainName(level),
            () => Expedition.CoopTerrainHint(level),
            () => Expedition.CoopIslandCount(level),
            () => Expedition.Name(level),
            () => Expedition.CreateCoopMatch(level),
        };
        foreach (var call in calls)
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(call);
            Assert.Equal("level", error.ParamName);
            Assert.StartsWith("海の番号は1から1000000までです。", error.Message);
        }
    }

    [Fact]
    public void TheEndsOfTheRangePass()
    {
        Expedition.Validate(1);
        Expedition.Validate(Expedition.MaximumLevel);
        Assert.Equal(1_000_000, Expedition.MaximumLevel);
    }
}
