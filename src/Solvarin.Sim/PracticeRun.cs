using System.Diagnostics;
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>One practice of the companion, printed with its whole report and the time it took.</summary>
public static class PracticeRun
{
    public static void Run(SimOptions options, Companion companion, TextWriter output)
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
    }

    private static string Numbers(IEnumerable<float> values) =>
        string.Join(' ', values.Select(v => v.ToString("+0.0000;-0.0000;0.0000", CultureInfo.InvariantCulture)));
}
