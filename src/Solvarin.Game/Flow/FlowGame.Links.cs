using Solvarin.Core;

namespace Solvarin.Game;

// Entries into screens that arrive with their own features (growth comparison, practice, online lobby,
// share card). Until those land, their buttons do nothing.
public sealed partial class FlowGame
{
    // Growth comparison with sample scenes, as opened from home, memories and the chapter result.
    internal void OpenGrowthFromHome()
    {
    }

    // Growth comparison of the running battle ("判断を見比べる").
    internal void OpenBattleComparison()
    {
    }

    // Growth comparison on a frozen review scene; false when that screen is not available.
    internal bool OpenReviewComparison(Match scene)
    {
        _ = scene;
        return false;
    }

    internal void OpenPractice()
    {
    }

    internal void OpenOnlineLobby()
    {
    }

    internal void OpenShareCard()
    {
    }
}
