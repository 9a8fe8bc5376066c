using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The sample scenes of the growth comparison, kept across openings while the chosen arena stays the
/// same; another arena starts over. The scenes are played on the task pool, from objects of their own,
/// so opening the comparison never holds up a frame.
/// </summary>
internal sealed class GrowthSampleCache
{
    private Task<IReadOnlyList<Match>>? scenes;
    private int arena = -1;

    /// <summary>The arena the cache holds (or is making) scenes for; −1 before the first.</summary>
    public int Arena => arena;

    /// <summary>The three scenes for <paramref name="arena"/> exist.</summary>
    public bool Ready(int arena) => this.arena == arena && scenes is { IsCompletedSuccessfully: true };

    /// <summary>The scenes of <paramref name="arena"/>: the cached ones, or a new play on the task pool. Main thread only.
    /// The scenes are shared and never changed: take copies.</summary>
    public Task<IReadOnlyList<Match>> Request(int arena)
    {
        if (scenes == null || this.arena != arena || scenes.IsFaulted || scenes.IsCanceled)
        {
            this.arena = arena;
            scenes = Task.Run(() => Play(arena));
        }
        return scenes;
    }

    /// <summary>Forgets the scenes, so the next opening plays them again.</summary>
    public void Clear()
    {
        scenes = null;
        arena = -1;
    }

    /// <summary>Plays the sample scenes of <paramref name="arena"/> to the end.</summary>
    public static IReadOnlyList<Match> Play(int arena)
    {
        var generator = GrowthSampleGenerator.ForArena(arena);
        generator.Run();
        return generator.Scenes;
    }
}
