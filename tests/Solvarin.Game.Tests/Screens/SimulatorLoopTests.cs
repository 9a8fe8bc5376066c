/*
 * Plays each battle twice, once in the simulator's own loop and once through the battle screen,
 * and compares the two outcomes. Both runs start from the same arena, chapter seed and rival, and
 * from the same companion. AssertSameState then allows no tolerance, so a different step length or
 * a decision made one step later shows up as a failure.
 */
using Solvarin.Core;
using Solvarin.Sim;

namespace Solvarin.Game.Tests.Screens;

/// <summary>
/// What the headless simulator measures is the game's behaviour only if its battles run as the battle screen runs
/// them: the same steps, the same decisions at the same moments, the lessons on the same scenes.
/// </summary>
public sealed class SimulatorLoopTests : IDisposable
{
    private readonly ScreenHarness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ACompanionAloneEndsTheBattleAsTheScreenDoes(int arena)
    {
        h.Game.StartChapter(arena, teaching: false);
        var screen = h.Game.Battle!;
        var sim = new Match(arena, GameRules.ChapterSeed(arena));

        // The simulator gets a clone, so the save's own brain is still unchanged when the screen
        // plays with it.
        Battle.Play(sim, h.Game.Save.Brain!.Clone(), Learner.Rival(arena), Side.Player);
        screen.PlayToEnd();

        AssertSameState(sim, screen.World);
    }

    [Theory]
    [InlineData("self", 0)]
    [InlineData("greedy", 2)]
    public void ATeachingBattleGivesTheSameLessonsOnTheSameScenes(string teacher, int arena)
    {
        const int lessons = 6;
        h.Game.StartChapter(arena, teaching: true);
        var screen = h.Game.Battle!;
        var player = TeachingPlayer.Create(teacher, Learner.NewCompanion());
        var rival = Learner.Rival(arena);
        // Every other stop lets time run, so both kinds of stop are compared.
        var stops = 0;
        // The counter makes stops 0, 2, 4 teach and stops 1, 3, 5 pass. A teaching stop can also
        // yield null if the player has no order to give.
        Move? Lesson(Match scene) => stops++ % 2 == 1 ? null : player.Sends(scene, rival, Sim.Teacher.ChapterLevel).FirstOrDefault();

        var sim = new Match(arena, GameRules.ChapterSeed(arena));
        var brain = h.Game.Save.Brain!.Clone();
        TeachingBattle.Play(sim, ref brain, rival, lessons, Lesson, LessonRule.Shipped, new LessonTally());

        // Both runs share the counter through Lesson, so it must restart at zero or the screen
        // could begin on a passing stop.
        stops = 0;
        var given = 0;
        while (given < lessons && !screen.World.Finished)
        {
            Assert.True(screen.Session.Paused || screen.Session.FirstTouch);
            if (Lesson(screen.World) is { } move)
            {
                // TeachTo receives just the destination, so source and share have to be set on the
                // session first.
                screen.Session.Selected = move.From;
                screen.Session.Share = move.Ratio;
                screen.TeachTo(move.To);
                given++;
            }
            else
            {
                screen.ObserveLesson();
            }

            // The cap of 10,000 frames, about 167 seconds of play, ends a battle that never pauses
            // again; the assert at the top of the loop then fails.
            for (var frame = 0; frame < 10_000 && !screen.Session.Paused && !screen.World.Finished; frame++)
                h.Frame(1f / 60f);
        }

        AssertSameState(sim, screen.World);
        // With six lessons at least three must have been learned, otherwise two untouched brains
        // would compare as equal and prove nothing.
        Assert.True(brain.Lessons >= lessons / 2);
        Assert.Equal(brain.Lessons, h.Game.Save.Brain!.Lessons);
        Assert.Equal(brain.Weights, h.Game.Save.Brain!.Weights);
        Assert.Equal(brain.Memories.Select(m => m.Label), h.Game.Save.Brain.Memories.Select(m => m.Label));
    }

    private static void AssertSameState(Match expected, Match actual)
    {
        // Times, troops and progress are compared exactly, and islands and fleets must also come
        // in the same order.
        Assert.Equal(expected.Time, actual.Time);
        Assert.Equal(expected.Winner, actual.Winner);
        Assert.Equal(
            expected.Islands.Select(i => (i.Owner, i.Troops)),
            actual.Islands.Select(i => (i.Owner, i.Troops)));
        Assert.Equal(
            expected.Fleets.Select(f => (f.From, f.To, f.Owner, f.Amount, f.Progress)),
            actual.Fleets.Select(f => (f.From, f.To, f.Owner, f.Amount, f.Progress)));
    }
}
