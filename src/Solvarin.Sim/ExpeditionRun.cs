/*
 * Plays one game per sea from options.From to options.To, with the given companion on the player's
 * side, and prints a line per sea and then a summed row. Run hands the games to ParallelGames,
 * which returns outcomes by index, so the second loop prints in sea order whatever order the games
 * finished in. Progress goes to a writer of its own.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>The companion, on the player's side as in the game, against the expedition rival of each sea.</summary>
public static class ExpeditionRun
{
    private const int TitleWidth = 36;

    public static void Run(SimOptions options, Companion companion, TextWriter output, TextWriter progress)
    {
        // Both ends count: seas 5..7 give 7 - 5 + 1 = 3 games, with indexes 0..2.
        var count = options.To - options.From + 1;
        var outcomes = ParallelGames.Run(count, options.Threads, i =>
        {
            var level = options.From + i;
            // Games run at the same time and deciding may change a record, so each one plays its
            // own clone.
            return Battle.Play(Expedition.CreateCoopMatch(level), companion.Clone(), Learner.ExpeditionRival(level), Side.Player);
        }, progress);

        output.WriteLine($"expedition: {companion.Name} against the expedition rival, seas {options.From}..{options.To}");
        var tally = new Tally();
        for (var i = 0; i < count; i++)
        {
            var level = options.From + i;
            var outcome = outcomes[i];
            tally.Add(outcome);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"sea {level,7}  {TextColumns.Pad(Expedition.Name(level), 16)}{TextColumns.Pad(Learner.ExpeditionRival(level).Name, 14)}  {Word(outcome.Result),-4}  score {outcome.Score:F4}  at {outcome.Time,6:F1} s"));
        }

        output.WriteLine(Tally.Header("summary", TitleWidth));
        output.WriteLine(tally.Line($"{companion.Name} vs expedition rival", TitleWidth));
    }

    private static string Word(GameResult result) => result switch
    {
        GameResult.Win => "win",
        GameResult.Draw => "draw",
        _ => "loss",
    };
}
