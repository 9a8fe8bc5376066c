/*
 * Runs whole simulations through SimRun and compares their printed text. Tournament and expedition
 * must print the same for any thread count, practice must repeat itself for the same seed, and the
 * summary of sea 1 is pinned to exact values, so a change to sea generation shows up here.
 */
namespace Solvarin.Sim.Tests;

public class SimulationTests
{
    [Fact]
    public void TournamentGivesTheSameTableOnOneThreadAndOnMany()
    {
        // Three seeds on two sides against six rivals make 36 games, which seven threads cannot
        // share evenly, so results that depended on finishing order would be likely to show.
        var single = SimRun.Of("tournament", "--games", "3", "--threads", "1");
        var many = SimRun.Of("tournament", "--games", "3", "--threads", "7");

        Assert.Equal(0, single.ExitCode);
        Assert.Equal(single.Output, many.Output);
        var rows = single.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A heading, the column header and one row per chapter rival, each over 3 seeds × 2 sides.
        Assert.Equal(8, rows.Length);
        // The first two lines are headings; the 6 in each remaining row is its game count, 3 × 2.
        Assert.All(rows.Skip(2), row => Assert.Contains("     6  ", row));
    }

    [Fact]
    public void ExpeditionGivesTheSameResultsOnOneThreadAndOnMany()
    {
        var single = SimRun.Of("expedition", "--from", "3", "--to", "6", "--threads", "1");
        var many = SimRun.Of("expedition", "--from", "3", "--to", "6", "--threads", "4");

        Assert.Equal(0, single.ExitCode);
        Assert.Equal(single.Output, many.Output);
        // Both ends of the range count: seas 3, 4, 5 and 6 give four lines.
        Assert.Equal(4, single.Output.Split('\n').Count(line => line.StartsWith("sea ")));
    }

    [Fact]
    public void SeaSummaryShowsTheGeneratedLayout()
    {
        var run = SimRun.Of("sea", "1");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("sea 1: 環礁の包囲路 (terrain 0", run.Output);
        Assert.Contains("islands: 26, routes: 38, time limit 180 s", run.Output);
        Assert.Contains("player start: 0 (Home, 34), 2 (Normal, 12), 18 (Normal, 12), 20 (Normal, 12)", run.Output);
        Assert.Contains("bloom: 6 (Bloom, 14), 7 (Bloom, 14), 22 (Bloom, 27), 23 (Bloom, 27)", run.Output);
    }

    [Fact]
    public void PracticePrintsTheWholeReportAndIsRepeatable()
    {
        // The elapsed time differs from run to run, so its line is dropped before the two reports
        // are compared.
        static string WithoutTime(string text) =>
            string.Join('\n', text.Split('\n').Where(line => !line.StartsWith("time: ")));

        var first = SimRun.Of("practice", "--arena", "1", "--seed", "42");
        var second = SimRun.Of("practice", "--arena", "1", "--seed", "42");

        Assert.Equal(0, first.ExitCode);
        // The added line breaks make each name match only at the start of a line, the first line
        // included.
        foreach (var field in new[] { "Accepted: ", "TeachingPreserved: ", "BeforeScore: ", "AfterScore: ", "Games: 8", "Summary: ", "Candidate: generation 1", "time: " })
            Assert.Contains("\n" + field, "\n" + first.Output);
        Assert.Equal(WithoutTime(first.Output), WithoutTime(second.Output));
    }
}
