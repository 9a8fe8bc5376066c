using Solvarin.Core;

namespace Solvarin.Game;

// Entries into screens that arrive with their own features (growth comparison, practice,
// share card). Until those land, their buttons do nothing.
public sealed partial class FlowGame
{
    // Growth comparison with sample scenes, as opened from home, memories and the chapter result.
    internal void OpenGrowthFromHome() => OpenGrowth(null, null, -1, false, BeginGrowthTeaching, null);

    // Growth comparison of the running battle ("判断を見比べる").
    internal void OpenBattleComparison() => OpenBattleGrowth();

    // Growth comparison on a frozen review scene against the companion as it was when the battle started.
    internal bool OpenReviewComparison(Match scene)
    {
        OpenGrowth(scene, Battle?.attemptBrain, 0, false, BeginGrowthTeaching, "挑戦したとき");
        return true;
    }

    internal void OpenPractice() => practiceDialog.Open();

    internal void OpenShareCard() => CaptureCard();
}
