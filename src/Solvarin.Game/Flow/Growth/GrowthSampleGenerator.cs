using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// Plays the opening of a chapter sea, an untaught companion against the chapter rival, and keeps
/// copies of the scene at three moments. Works only on objects of its own, so it may run on any thread.
/// </summary>
internal sealed class GrowthSampleGenerator
{
    /// <summary>Ticks at which a copy of the scene is kept: 4, 10 and 18 s.</summary>
    public static ReadOnlySpan<int> SampleTicks => [120, 300, 540];

    public const int SampleCount = 3;

    private readonly Match start;
    private readonly Match match;
    private readonly Companion playerBrain;
    private readonly Companion enemyBrain;
    private readonly List<Match> scenes = [];
    private int tick;
    private bool done;

    /// <summary>The standard sea of <paramref name="arena"/> with its usual seed and chapter rival.</summary>
    public static GrowthSampleGenerator ForArena(int arena)
    {
        arena = GameRules.ClampArena(arena);
        return new GrowthSampleGenerator(arena, new Match(arena, GameRules.ChapterSeed(arena)), Learner.NewCompanion(), Learner.Rival(arena));
    }

    /// <summary>Plays <paramref name="scene"/> (not changed) with the two records (copied).</summary>
    public GrowthSampleGenerator(int arena, Match scene, Companion player, Companion enemy)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(enemy);
        Arena = arena;
        start = scene.Clone();
        match = scene.Clone();
        playerBrain = player.Clone();
        enemyBrain = enemy.Clone();
    }

    /// <summary>The arena the scenes are made for.</summary>
    public int Arena { get; }

    public bool Done => done;

    /// <summary>The three scenes, oldest first; complete once <see cref="Done"/>.</summary>
    public IReadOnlyList<Match> Scenes => scenes;

    /// <summary>Plays the sea up to the last moment (or its end) and completes the three scenes.</summary>
    public void Run()
    {
        if (done)
            return;
        // Through the battle loop, so the scenes are those a battle would show; each is kept before that step's decisions.
        BattleLoop.Play(match, new SceneSides(this), SampleTicks[^1] - tick);
        Complete();
    }

    private sealed class SceneSides(GrowthSampleGenerator generator) : IBattleSides
    {
        public IReadOnlyList<Move>? Decide(Match match, Side side) =>
            Learner.Decide(match, side, side == Side.Player ? generator.playerBrain : generator.enemyBrain);

        public void Stepped(Match match)
        {
            var scenes = generator.scenes;
            generator.tick++;
            if (scenes.Count < SampleCount && generator.tick == SampleTicks[scenes.Count])
                scenes.Add(match.Clone());
        }
    }

    // A sea that ended before the first moment shows its start; a short one repeats its last moment.
    private void Complete()
    {
        if (scenes.Count == 0)
            scenes.Add(start.Clone());
        while (scenes.Count < SampleCount)
            scenes.Add(scenes[^1].Clone());
        done = true;
    }
}
