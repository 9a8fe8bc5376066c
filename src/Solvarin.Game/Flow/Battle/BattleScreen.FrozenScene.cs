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
        var battle = new BattleScreen(game, BattleSession.AtScene(scene, () => game.Brain));
        var copy = battle.World;
        var source = copy.Find(sourceId);
        battle.View.StartAt(source != null ? new Vector2(source.X, source.Y) : new Vector2(0.5f, 0.14f));
        battle.Session.Selected = source?.Owner == Side.Player ? sourceId : -1;
        return battle;
    }
}
