using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// Teaching from a frozen scene (the growth comparison's "この場面で一手教える"): a teaching battle that starts
// at the scene's moment with time stopped, instead of at the start of a sea.
internal sealed partial class BattleScreen
{
    /// <summary>A teaching battle on a copy of <paramref name="scene"/>, the source island selected when it is the player's.</summary>
    public static BattleScreen FromFrozenScene(FlowGame game, Match scene, int sourceId)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(scene);
        var copy = scene.Clone();
        var rival = copy.ExpeditionLevel > 0 ? Learner.ExpeditionRival(copy.ExpeditionLevel) : Learner.Rival(Math.Clamp(copy.Arena, 0, 5));
        var battle = new BattleScreen(game, copy, rival, teaching: true, teaming: false)
        {
            // Time stands still at the scene's moment until the player teaches or lets four seconds run.
            teachingUntil = copy.Time,
            firstTouch = false,
            nextDecision = NextDecisionAfter(copy.Time),
        };
        var source = copy.Find(sourceId);
        battle.View.StartAt(source != null ? new Vector2(source.X, source.Y) : new Vector2(0.5f, 0.14f));
        battle.selected = source?.Owner == Side.Player ? sourceId : -1;
        return battle;
    }

    /// <summary>The time of the first decision pass after <paramref name="time"/>: the next multiple of 20 ticks.</summary>
    internal static float NextDecisionAfter(float time)
    {
        var tick = (int)MathF.Round(time / Match.StepSeconds, MidpointRounding.ToEven);
        return (tick / GameRules.DecisionTicks * GameRules.DecisionTicks + GameRules.DecisionTicks) * Match.StepSeconds;
    }
}
