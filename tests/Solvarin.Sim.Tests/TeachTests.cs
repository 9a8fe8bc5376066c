/*
 * Checks that teaching and practice runs are repeatable and report the right figures. The command
 * tests run the simulator through SimRun.Of once on one thread and once on several, require equal
 * text, and then read the single-thread text for particular rows. Output that depended on which
 * thread finished first would therefore fail. The remaining tests call Teacher directly, without
 * going through a command.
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
        Assert.Single(lines, line => line.StartsWith("untaught           0 "));
        // Skips "replicate ", one digit and the character after it, then looks for lesson 3 in the
        // next column; two replicates must give two such rows.
        Assert.Equal(2, lines.Count(line => line.StartsWith("replicate ") && line[12..].TrimStart().StartsWith("3 ")));
        // Six chapters times one seed times two sides makes the 12 games.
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
        // Keeps only lines whose first cell names a known situation, mapped to their second cell;
        // ToDictionary throws if a situation is listed twice.
        var rows = single.Output.Split('\n')
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(cells => cells.Length > 1 && HoldSituation.Find(cells[0]) is not null)
            .ToDictionary(cells => cells[0], cells => cells[1]);
        // The calm full home cannot be told apart and keeps sending; weak and threatened islands now hold.
        Assert.Equal("no", rows["full-home"]);
        foreach (var name in new[] { "home-5", "island-4", "threatened-home", "threatened-island" })
            Assert.Equal("yes", rows[name]);
        Assert.Equal(6, rows.Count);
        Assert.Contains("full-home: a full home, island 0", single.Output);
        Assert.Contains("weights moved: none", single.Output);
        Assert.Contains("mean over the 6 lessons", single.Output);
    }

    [Fact]
    public void TheTeacherGivesTheLessonsAskedForAndKeepsThem()
    {
        var (brain, lessons) = Teacher.Teach(Learner.NewCompanion(), 7, onSeas: false, replicate: 0);

        Assert.Equal(7, lessons);
        Assert.Equal(7, brain.Lessons);
        Assert.Equal(7, brain.Memories.Count);
        Assert.All(brain.Memories, memory => Assert.Contains(memory.Ratio, new[] { 0.3f, 0.55f, 0.8f }));
        // Teaching a second new companion with the same arguments must end in equal weights.
        Assert.Equal(Teacher.Teach(Learner.NewCompanion(), 7, false, 0).Brain.Weights, brain.Weights);
    }

    /// <summary>
    /// The buttons are 0.3, 0.55 and 0.8, so the switch points lie at 0.425 and 0.675: 0.4 goes
    /// down to 0.3, while 0.45 goes up to 0.55.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.4f, 0.3f)]
    [InlineData(0.45f, 0.55f)]
    [InlineData(0.7f, 0.8f)]
    [InlineData(1f, 0.8f)]
    public void SharesSnapToTheNearestButton(float ratio, float share) => Assert.Equal(share, Teacher.Snap(ratio));

    [Fact]
    public void AcceptedPracticeIsCheckedOnHeldOutSeeds()
    {
        // Drops the "time: " lines, which can differ between runs; the rest must match exactly.
        static string WithoutTime(string text) =>
            string.Join('\n', text.Split('\n').Where(line => !line.StartsWith("time: ")));

        // Arena 4, seed 9: the default companion's candidate is accepted.
        var single = SimRun.Of("practice", "--arena", "4", "--seed", "9", "--games", "2", "--threads", "1");
        var many = SimRun.Of("practice", "--arena", "4", "--seed", "9", "--games", "2", "--threads", "3");

        Assert.Equal(0, single.ExitCode);
        Assert.Contains("Accepted: True", single.Output);
        Assert.Equal(WithoutTime(single.Output), WithoutTime(many.Output));
        Assert.Contains("held-out seeds 1..2 on arena 4, both sides:", single.Output);
        // In the pattern " +" means one or more spaces, not a plus sign; the 4 is two seeds times
        // two sides.
        Assert.Matches(@"\ncandidate vs current companion +4 ", single.Output);
        Assert.Contains("current vs ミナモ", single.Output);
    }
}
