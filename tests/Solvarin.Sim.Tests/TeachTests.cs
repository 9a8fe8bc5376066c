/*
 * Runs the teach, campaign and practice commands in process, and also calls Teacher and
 * TeachingPlayer directly. A command test calls SimRun.Of twice with arguments that differ only in
 * --threads, requires the two reports to match, then searches the single-threaded report for
 * expected text. Those searches depend on exact wording and column spacing, so a layout change in
 * a report can fail them even when the results are the same. The direct tests start from a new
 * companion or match of their own, so no test relies on another having run.
 */
using Solvarin.Core;

namespace Solvarin.Sim.Tests;

public class TeachTests
{
    [Theory]
    [InlineData("chapters")]
    [InlineData("seas")]
    public void TeachGivesTheSameTableOnOneThreadAndOnMany(string on)
    {
        var single = SimRun.Of("teach", "--lessons", "3", "--on", on, "--replicates", "2", "--games", "1", "--threads", "1");
        var many = SimRun.Of("teach", "--lessons", "3", "--on", on, "--replicates", "2", "--games", "1", "--threads", "5");

        Assert.Equal(0, single.ExitCode);
        Assert.Equal(single.Output, many.Output);
        var lines = single.Output.Split('\n');
        // The run of spaces is part of the check: exactly one row may start with this label and a
        // lesson count of 0 in its column.
        Assert.Single(lines, line => line.StartsWith("untaught           0 "));
        // Skips 12 characters, the 10 of "replicate " and 2 more, so that the next value is
        // compared with the 3 lessons asked for. A line with that prefix but under 12 characters
        // would throw rather than fail to match.
        Assert.Equal(2, lines.Count(line => line.StartsWith("replicate ") && line[12..].TrimStart().StartsWith("3 ")));
        Assert.Contains("six chapters, seeds 1..1, both sides (12 games), and seas 1..20", single.Output);
        Assert.Contains("  chapter wins  ", single.Output);
    }

    [Fact]
    public void OneHoldLessonInEachSituationIsReportedAlikeOnAnyThreadCount()
    {
        var single = SimRun.Of("teach", "--hold", "all", "--games", "1", "--threads", "1");
        var many = SimRun.Of("teach", "--hold", "all", "--games", "1", "--threads", "6");

        Assert.Equal(0, single.ExitCode);
        Assert.Equal(single.Output, many.Output);
        // Keeps only lines whose first word is a known situation, mapped to their second word.
        // ToDictionary throws on a repeated key, so a situation reported twice also fails the
        // test.
        var rows = single.Output.Split('\n')
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(cells => cells.Length > 1 && HoldSituation.Find(cells[0]) is not null)
            .ToDictionary(cells => cells[0], cells => cells[1]);
        // The calm full home cannot be told apart and keeps sending; weak and threatened islands now hold.
        Assert.Equal("no", rows["full-home"]);
        foreach (var name in new[] { "home-5", "island-4", "threatened-home", "threatened-island" })
            Assert.Equal("yes", rows[name]);
        // Five rows have their answer checked above; the sixth is only required to exist.
        Assert.Equal(6, rows.Count);
        Assert.Contains("full-home: a full home, island 0", single.Output);
        Assert.Contains("weights moved: none", single.Output);
        Assert.Contains("mean over the 6 lessons", single.Output);
    }

    [Theory]
    [InlineData("tactical")]
    [InlineData("greedy")]
    [InlineData("self")]
    public void TheTeacherGivesTheLessonsAskedForAndKeepsThem(string name)
    {
        var start = Learner.NewCompanion();
        var player = TeachingPlayer.Create(name, start);
        var (brain, lessons) = Teacher.Teach(start, 7, onSeas: false, replicate: 0, player, holds: false, LessonRule.Shipped);

        Assert.Equal(7, lessons.Lessons);
        Assert.Equal(7, brain.Lessons);
        Assert.Equal(7, brain.Memories.Count);
        Assert.All(brain.Memories, memory => Assert.Contains(memory.Ratio, new[] { 0.3f, 0.55f, 0.8f }));
        // Teaching again from the same start and player must give equal weights, which also fails
        // if the first run altered either in a way that affects the second.
        Assert.Equal(Teacher.Teach(start, 7, false, 0, player, false, LessonRule.Shipped).Brain.Weights, brain.Weights);
    }

    [Fact]
    public void TheCompanionsOwnMovesTeachItNothing()
    {
        var start = Learner.NewCompanion();
        // The player is built from the same companion it teaches, so its moves are the ones the
        // companion would choose itself.
        var (brain, lessons) = Teacher.Teach(start, 12, onSeas: false, replicate: 0, TeachingPlayer.Create("self", start), holds: false, LessonRule.Shipped);

        Assert.Equal(12, lessons.Unchanged);
        Assert.Equal(start.Weights, brain.Weights);
        Assert.Equal(start.RatioWeights, brain.RatioWeights);
    }

    [Fact]
    public void WaitsAreTaughtAsHoldsOnlyWhereTheIslandCouldSend()
    {
        var match = new Match(0, 1);
        var waits = TeachingPlayer.Waiting(match, []);
        Assert.Equal([0], waits.Select(move => move.From));
        Assert.All(waits, move => Assert.True(move.Hold));
        // An order already leaving island 0 means it did not wait, so no hold is produced.
        Assert.Empty(TeachingPlayer.Waiting(match, [new Move { From = 0, To = 2, Ratio = 0.55f }]));

        // Lowered last because the checks above need island 0 to have enough troops to send.
        match.Islands[0].Troops = 3f;
        Assert.Empty(TeachingPlayer.Waiting(match, []));
    }

    [Fact]
    public void CampaignGivesTheSameJourneyOnOneThreadAndOnMany()
    {
        var single = SimRun.Of("campaign", "--teacher", "greedy", "--replicates", "2", "--attempts", "1", "--lessons", "3", "--games", "1", "--threads", "1");
        var many = SimRun.Of("campaign", "--teacher", "greedy", "--replicates", "2", "--attempts", "1", "--lessons", "3", "--games", "1", "--threads", "4");

        Assert.Equal(0, single.ExitCode);
        Assert.Equal(single.Output, many.Output);
        Assert.Contains("untaught companion: clears 2 chapters alone", single.Output);
        // Leaves out lines with four or more spaces after the word, so only rows with a value
        // close behind it count, one per replicate.
        Assert.Equal(2, single.Output.Split('\n').Count(line => line.StartsWith("replicate ") && !line.StartsWith("replicate    ")));
        Assert.Contains("cleared more than the untaught companion's 2:", single.Output);
    }

    /// <summary>
    /// The cases lie on both sides of the midpoints 0.425 and 0.675: 0.4 is 0.1 from 0.3 but 0.15
    /// from 0.55, so it goes down, while 0.45 goes up. 0.1 and 1 lie beyond the end shares and snap
    /// to them.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.4f, 0.3f)]
    [InlineData(0.45f, 0.55f)]
    [InlineData(0.7f, 0.8f)]
    [InlineData(1f, 0.8f)]
    public void SharesSnapToTheNearestButton(float ratio, float share) => Assert.Equal(share, TeachingPlayer.Snap(ratio));

    [Fact]
    public void AcceptedPracticeIsCheckedOnHeldOutSeeds()
    {
        // Elapsed time differs between runs, so its line is dropped before the reports are
        // compared.
        static string WithoutTime(string text) =>
            string.Join('\n', text.Split('\n').Where(line => !line.StartsWith("time: ")));

        // Arena 4, seed 9: the default companion's candidate is accepted.
        var single = SimRun.Of("practice", "--arena", "4", "--seed", "9", "--games", "2", "--threads", "1");
        var many = SimRun.Of("practice", "--arena", "4", "--seed", "9", "--games", "2", "--threads", "3");

        Assert.Equal(0, single.ExitCode);
        Assert.Contains("Accepted: True", single.Output);
        Assert.Equal(WithoutTime(single.Output), WithoutTime(many.Output));
        Assert.Contains("held-out seeds 1..2 on arena 4, both sides:", single.Output);
        // The plus is a regex quantifier for the padding spaces, not a sign before the 4, so
        // column width may vary here.
        Assert.Matches(@"\ncandidate vs current companion +4 ", single.Output);
        Assert.Contains("current vs ミナモ", single.Output);
    }
}
