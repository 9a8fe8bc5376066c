/*
 * Plays every companion against every chapter rival and prints one tally row per pairing. All
 * games are numbered in one flat range and handed to ParallelGames; each game works out its
 * companion, chapter, seed and side from its number alone. The tallies are then read back by the
 * same numbering, so the two loops must agree on it.
 */
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>Each companion against each chapter rival, seeds 1..N, from both sides.</summary>
public static class Tournament
{
    private const int TitleWidth = 44;

    public static void Run(SimOptions options, IReadOnlyList<(string Label, Companion Brain)> companions, TextWriter output, TextWriter progress)
    {
        var chapters = Learner.RivalOrderLimits.Length;
        var seeds = options.Games;
        // Game index = ((companion × chapters + chapter) × seeds + seed − 1) × 2 + side.
        var perPairing = seeds * 2;
        var total = companions.Count * chapters * perPairing;
        var outcomes = ParallelGames.Run(total, options.Threads, game =>
        {
            // With 6 chapters and 100 seeds, game 1405 is pairing 7, within 5: companion 1,
            // chapter 1, seed 3, enemy side.
            var pairing = game / perPairing;
            var within = game % perPairing;
            var companion = companions[pairing / chapters].Brain;
            var chapter = pairing % chapters;
            // A fixed arena changes only the board; the rival still follows the chapter.
            var arena = options.Arena ?? chapter;
            var seed = within / 2 + 1;
            var side = within % 2 == 0 ? Side.Player : Side.Enemy;
            // Games may run at the same time, so each plays with its own clone.
            var mine = companion.Clone();
            var rival = Learner.Rival(chapter);
            var match = new Match(arena, seed);
            return side == Side.Player
                ? Battle.Play(match, mine, rival, Side.Player)
                : Battle.Play(match, rival, mine, Side.Enemy);
        }, progress);

        output.WriteLine(options.Arena is { } fixedArena
            ? $"tournament: seeds 1..{seeds}, both sides, every chapter rival on arena {fixedArena}"
            : $"tournament: seeds 1..{seeds}, both sides, each chapter rival on its own arena");
        output.WriteLine(Tally.Header("pairing", TitleWidth));
        for (var pairing = 0; pairing < companions.Count * chapters; pairing++)
        {
            var chapter = pairing % chapters;
            var rival = Learner.Rival(chapter);
            var tally = new Tally();
            // A pairing's games lie next to each other, so its slice starts at pairing ×
            // perPairing.
            for (var i = 0; i < perPairing; i++)
            {
                tally.Add(outcomes[pairing * perPairing + i]);
            }

            var arena = options.Arena ?? chapter;
            var title = $"{companions[pairing / chapters].Label} vs {rival.Name} (ch {chapter + 1}, arena {arena})";
            output.WriteLine(tally.Line(title, TitleWidth));
        }
    }
}
