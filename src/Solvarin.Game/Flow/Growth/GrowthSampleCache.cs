using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The sample scenes of the growth comparison, kept across openings while the chosen arena stays the
/// same; another arena starts over. Generation may run a slice at a time.
/// </summary>
internal sealed class GrowthSampleCache
{
    /// <summary>Steps of sample play per slice: three slices make the 540 steps.</summary>
    public const int StepsPerSlice = 180;

    GrowthSampleGenerator? generator;

    /// <summary>The arena the cache holds (or is making) scenes for; −1 before the first.</summary>
    public int Arena => generator?.Arena ?? -1;

    /// <summary>The three scenes for <paramref name="arena"/> exist.</summary>
    public bool Ready(int arena) => generator is { Done: true } g && g.Arena == arena;

    /// <summary>Plays one slice towards the scenes of <paramref name="arena"/>; true once they exist.</summary>
    public bool Generate(int arena, int maxSteps = StepsPerSlice)
    {
        if (generator == null || generator.Arena != arena)
            generator = GrowthSampleGenerator.ForArena(arena);
        return generator.Advance(maxSteps);
    }

    /// <summary>Makes the scenes of <paramref name="arena"/> in one go.</summary>
    public void Ensure(int arena)
    {
        while (!Generate(arena, int.MaxValue))
        {
        }
    }

    /// <summary>Forgets the scenes, so the next opening plays them again.</summary>
    public void Clear() => generator = null;

    /// <summary>Independent copies of the cached scenes, oldest first; empty until ready.</summary>
    public List<Match> Copies()
    {
        var copies = new List<Match>();
        if (generator is { Done: true } g)
        {
            foreach (var scene in g.Scenes)
                copies.Add(scene.Clone());
        }
        return copies;
    }
}
