using Solvarin.Core;

namespace Solvarin.Game;

// Entries into screens that arrive with their own features (growth comparison, practice, online lobby,
// share card). Until those land, their buttons do nothing.
public partial class FlowGame
{
    // Growth comparison with sample scenes, as opened from home, memories and the chapter result.
    void OpenGrowthFromHome()
    {
    }

    // Growth comparison of the running battle ("判断を見比べる").
    void OpenBattleComparison()
    {
    }

    // Growth comparison on a frozen review scene; false when that screen is not available.
    bool OpenReviewComparison(Match scene)
    {
        _ = scene;
        return false;
    }

    void OpenPractice()
    {
    }

    void OpenOnlineLobby()
    {
    }

    void OpenShareCard()
    {
    }
}
