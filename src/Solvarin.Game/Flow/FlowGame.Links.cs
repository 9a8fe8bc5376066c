using Solvarin.Core;

namespace Solvarin.Game;

// Entries into the growth comparison and the practice dialog, as the screens' buttons call them.
public sealed partial class FlowGame
{
    // Growth comparison with sample scenes, as opened from home, memories and the chapter result.
    internal void OpenGrowthFromHome() => OpenGrowth(null, null, -1, false, BeginGrowthTeaching, null);

    // Growth comparison on a frozen review scene against the companion as it was when the battle started.
    internal void OpenReviewComparison(Match scene) =>
        OpenGrowth(scene, BattleSession?.AttemptBrain, 0, false, BeginGrowthTeaching, "挑戦したとき");

    internal void OpenPractice() => practiceDialog.Open();
}
