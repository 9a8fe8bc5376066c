using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// A companion playing alone: each chapter rival on its own arena, seeds 1..N from both sides, then seas 1..20 on
/// the player's side against the expedition rival. Every companion gets the same games.
/// </summary>
public static class SoloEvaluation
{
    public const int Seas = 20;

    /// <summary>One companion's games, summed in game order.</summary>
    public sealed record Result(Tally Chapters, Tally SeaGames, Activity Activity)
    {
        public double ChapterWinRate => Chapters.Games == 0 ? 0 : (double)Chapters.Wins / Chapters.Games;

        public double SeaWinRate => SeaGames.Games == 0 ? 0 : (double)SeaGames.Wins / SeaGames.Games;

        public double HoldShare => Activity.Decisions == 0 ? 0 : (double)Activity.Holds / Activity.Decisions;

        public double LaunchesPerGame
        {
            get
            {
                var games = Chapters.Games + SeaGames.Games;
                return games == 0 ? 0 : (double)Activity.Launches / games;
            }
        }
    }

    public static Result[] Run(IReadOnlyList<Companion> companions, int seeds, int threads, TextWriter progress)
    {
        var chapters = Learner.RivalOrderLimits.Length;
        var chapterGames = chapters * seeds * 2;
        var perCompanion = chapterGames + Seas;
        var games = ParallelGames.Run(companions.Count * perCompanion, threads, game =>
        {
            var mine = companions[game / perCompanion].Clone();
            var k = game % perCompanion;
            var activity = new Activity();
            Outcome outcome;
            if (k < chapterGames)
            {
                // k = (chapter × seeds + seed − 1) × 2 + side, as the tournament orders its games.
                var chapter = k / (seeds * 2);
                var within = k % (seeds * 2);
                var seed = within / 2 + 1;
                var rival = Learner.Rival(chapter);
                var match = new Match(chapter, seed);
                outcome = within % 2 == 0
                    ? Battle.Play(match, mine, rival, Side.Player, activity)
                    : Battle.Play(match, rival, mine, Side.Enemy, activity);
            }
            else
            {
                var level = k - chapterGames + 1;
                outcome = Battle.Play(Expedition.CreateCoopMatch(level), mine, Learner.ExpeditionRival(level), Side.Player, activity);
            }

            return (outcome, activity);
        }, progress);

        var results = new Result[companions.Count];
        for (var c = 0; c < companions.Count; c++)
        {
            var result = new Result(new Tally(), new Tally(), new Activity());
            for (var k = 0; k < perCompanion; k++)
            {
                var (outcome, activity) = games[c * perCompanion + k];
                (k < chapterGames ? result.Chapters : result.SeaGames).Add(outcome);
                result.Activity.Add(activity);
            }

            results[c] = result;
        }

        return results;
    }

    /// <summary>A rate in 0..1 as a percentage with one decimal.</summary>
    public static string Percent(double rate) => (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";
}
