using System.Diagnostics;
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>One practice of the companion, printed with its whole report and the time it took.</summary>
public static class PracticeRun
{
    private const int TitleWidth = 36;

    public static void Run(SimOptions options, Companion companion, TextWriter output, TextWriter progress)
    {
        var arena = options.Arena ?? 0;
        var clock = Stopwatch.StartNew();
        var report = Learner.Practice(companion.Clone(), arena, options.Seed);
        clock.Stop();

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"practice: {companion.Name} on arena {arena} against {Learner.Rival(arena).Name}, seed {options.Seed}");
        output.WriteLine($"Accepted: {report.Accepted}");
        output.WriteLine($"TeachingPreserved: {report.TeachingPreserved}");
        output.WriteLine(string.Create(inv, $"BeforeScore: {report.BeforeScore:F4}"));
        output.WriteLine(string.Create(inv, $"AfterScore: {report.AfterScore:F4}"));
        output.WriteLine($"Games: {report.Games}");
        output.WriteLine($"Summary: {report.Summary}");
        if (report.Candidate is { } candidate)
        {
            output.WriteLine($"Candidate: generation {candidate.Generation}, lessons {candidate.Lessons}, memories {candidate.Memories.Count}");
            output.WriteLine("  Weights: " + Numbers(candidate.Weights));
            output.WriteLine("  changes: " + Numbers(candidate.Weights.Zip(companion.Weights, (after, before) => after - before)));
            output.WriteLine("  RatioWeights: " + Numbers(candidate.RatioWeights));
        }

        // Timing goes to its own line so the rest of the output can be compared between runs.
        output.WriteLine(string.Create(inv, $"time: {clock.Elapsed.TotalMilliseconds:F1} ms"));
        if (report.Accepted && report.Candidate is { } accepted)
        {
            HeldOut(options, arena, companion, accepted, output, progress);
        }
    }

    /// <summary>
    /// The verdict checked on games the trial never saw: seeds 1..N of the arena, both sides, the candidate against
    /// the current companion and each of them against the chapter rival.
    /// </summary>
    private static void HeldOut(SimOptions options, int arena, Companion current, Companion candidate, TextWriter output, TextWriter progress)
    {
        var seeds = options.Games;
        var perPairing = seeds * 2;
        // Pairings: 0 candidate vs current, 1 candidate vs rival, 2 current vs rival; game = pairing × perPairing + (seed − 1) × 2 + side.
        var outcomes = ParallelGames.Run(3 * perPairing, options.Threads, game =>
        {
            var pairing = game / perPairing;
            var within = game % perPairing;
            var seed = within / 2 + 1;
            var mine = (pairing == 2 ? current : candidate).Clone();
            var other = pairing == 0 ? current.Clone() : Learner.Rival(arena);
            var match = new Match(arena, seed);
            return within % 2 == 0
                ? Battle.Play(match, mine, other, Side.Player)
                : Battle.Play(match, other, mine, Side.Enemy);
        }, progress);

        string[] titles = ["candidate vs current companion", "candidate vs " + Learner.Rival(arena).Name, "current vs " + Learner.Rival(arena).Name];
        output.WriteLine($"held-out seeds 1..{seeds} on arena {arena}, both sides:");
        output.WriteLine(Tally.Header("pairing", TitleWidth));
        for (var pairing = 0; pairing < titles.Length; pairing++)
        {
            var tally = new Tally();
            for (var i = 0; i < perPairing; i++)
            {
                tally.Add(outcomes[pairing * perPairing + i]);
            }

            output.WriteLine(tally.Line(titles[pairing], TitleWidth));
        }
    }

    private static string Numbers(IEnumerable<float> values) =>
        string.Join(' ', values.Select(v => v.ToString("+0.0000;-0.0000;0.0000", CultureInfo.InvariantCulture)));
}
