using Solvarin.Core;

namespace Solvarin.Core.Tests.Play;

public class BattleLoopTests
{
    // Nobody orders anything: the passes are only counted, with the tick each came at.
    private sealed class Watch : IBattleSides
    {
        public List<int> PassTicks { get; } = [];

        public IReadOnlyList<Move>? Decide(Match match, Side side)
        {
            if (side == Side.Player)
                PassTicks.Add(Ticks(match));
            return null;
        }
    }

    private static int Ticks(Match match) => (int)MathF.Round(match.Time / Match.StepSeconds);

    [Fact]
    public void ALongSeaDecidesOnEveryTwentiethStepToItsEnd()
    {
        // Past 170 s a clock that adds 2/3 s per pass in float drifts off the steps; the loop counts steps.
        var match = new Match(0, GameRules.ChapterSeed(0)) { TimeLimitSeconds = 180f };
        var watch = new Watch();

        BattleLoop.Play(match, watch);

        Assert.True(match.Finished);
        Assert.Equal(5400, Ticks(match));
        // No pass on the step that ends the match.
        Assert.Equal(Enumerable.Range(1, 269).Select(i => i * GameRules.DecisionTicks), watch.PassTicks);
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(19, 20)]
    [InlineData(20, 40)]
    [InlineData(135, 140)]
    public void ATeachingBattleAtAFrozenSceneDecidesFirstOnTheNextTwentiethStep(int sceneTick, int firstPass)
    {
        var scene = new Match(1, GameRules.ChapterSeed(1));
        for (var i = 0; i < sceneTick; i++)
            scene.Step();
        var companion = Learner.NewCompanion();
        var session = BattleSession.AtScene(scene, () => companion);

        Assert.Equal(0, session.Advance(BattleSession.MaxFrameSeconds)); // time stands still until told
        Assert.True(session.Observe());
        var passAt = -1;
        while (!session.Paused)
        {
            session.Advance(Match.StepSeconds);
            if (passAt < 0 && session.DecisionPasses > 0)
                passAt = Ticks(session.Match);
        }

        Assert.Equal(firstPass, passAt);
        Assert.Equal(sceneTick + 120, Ticks(session.Match)); // four seconds, then time stops again
        Assert.Equal(sceneTick, Ticks(scene)); // the scene itself is left as it was
    }

    [Fact]
    public void TheSessionsLoopIsTheSimulatorsLoop()
    {
        var companion = Learner.NewCompanion();
        var session = new BattleSession(new Match(2, GameRules.ChapterSeed(2)), Learner.Rival(2), teaching: false, cooperative: false, () => companion);
        var direct = new Match(2, GameRules.ChapterSeed(2));

        session.Speed = 3f;
        while (!session.Match.Finished)
            session.Advance(BattleSession.MaxFrameSeconds);
        BattleLoop.Play(direct, new RecordSides(Learner.NewCompanion(), Learner.Rival(2)));

        Assert.Equal(direct.Time, session.Match.Time);
        Assert.Equal(direct.Winner, session.Match.Winner);
        Assert.Equal(direct.Islands.Select(i => (i.Owner, i.Troops)), session.Match.Islands.Select(i => (i.Owner, i.Troops)));
    }
}
