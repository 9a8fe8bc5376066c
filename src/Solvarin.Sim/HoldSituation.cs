using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// The scenes in which <c>sim teach --hold</c> gives its one hold lesson: the chapter-1 board at 0.7 s as the game
/// deals it, changed in one way each, and sea 1 at the same moment.
/// </summary>
public sealed record HoldSituation(string Name, string Description, int Island, bool ShouldHold, Func<Match> Scene)
{
    /// <summary>The chapter-1 arena's seed in the game (arena × 137 + 2041).</summary>
    private const int ChapterOneSeed = 2041;

    private const int SceneSteps = 21;

    /// <summary>The neutral island nearest the player's home on the left, taken over in the island scenes.</summary>
    private const int NearIsland = 2;

    public static readonly IReadOnlyList<HoldSituation> All =
    [
        new("full-home", "a full home", 0, false, ChapterBoard),
        new("home-5", "a 5-troop home", 0, true, () => With(ChapterBoard(), 0, 5f)),
        new("island-4", "a 4-troop island", NearIsland, true, () => With(ChapterBoard(), NearIsland, 4f)),
        new("threatened-home", "a home with a fleet coming", 0, true, () => Threatened(ChapterBoard(), 0, 24f)),
        new("threatened-island", "an island with a fleet coming", NearIsland, true,
            () => Threatened(With(ChapterBoard(), NearIsland, 14f), NearIsland, 12f)),
        new("sea-1", "the home on sea 1", 0, false, () => Advanced(Expedition.CreateCoopMatch(1))),
    ];

    public static HoldSituation? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    private static Match ChapterBoard() => Advanced(new Match(0, ChapterOneSeed));

    private static Match Advanced(Match match)
    {
        for (var i = 0; i < SceneSteps; i++)
        {
            match.Step();
        }

        return match;
    }

    // The player's island with the given garrison.
    private static Match With(Match match, int island, float troops)
    {
        var target = match.Islands[island];
        target.Owner = Side.Player;
        target.Troops = troops;
        return match;
    }

    // An enemy fleet halfway from the enemy home to the island.
    private static Match Threatened(Match match, int island, float amount)
    {
        var from = match.Islands[1];
        var to = match.Islands[island];
        match.Fleets.Add(new Fleet
        {
            From = from.Id,
            To = to.Id,
            Owner = Side.Enemy,
            Amount = amount,
            Progress = 0.5f,
            Duration = Match.TripSeconds(from, to),
        });
        return match;
    }
}
