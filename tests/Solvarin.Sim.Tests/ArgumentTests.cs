/*
 * Checks the simulator's command line from both ends. Bad arguments go through SimRun, which calls
 * the whole command and captures its exit code and streams; good ones go straight to
 * SimArguments.Parse, so no simulation has to run to see the values and defaults.
 */
namespace Solvarin.Sim.Tests;

public class ArgumentTests
{
    /// <summary>
    /// The cases cover missing, malformed, repeated and out-of-range values, options given to a
    /// command that does not take them, and pairs that clash, such as a range from 5 to 4. The last
    /// sea allowed is 1000000, so 1000001 fails by one; the seed 99999999999 does not fit in 32
    /// bits.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("play")]
    [InlineData("tournament", "--games")]
    [InlineData("tournament", "--games", "0")]
    [InlineData("tournament", "--games", "ten")]
    [InlineData("tournament", "--games", "3", "--games", "4")]
    [InlineData("tournament", "--arena", "6")]
    [InlineData("tournament", "--seed", "3")]
    [InlineData("tournament", "--threads", "0")]
    [InlineData("tournament", "--save", "")]
    [InlineData("expedition", "--from", "3")]
    [InlineData("expedition", "--from", "5", "--to", "4")]
    [InlineData("expedition", "--from", "0", "--to", "4")]
    [InlineData("expedition", "--from", "1", "--to", "1000001")]
    [InlineData("practice", "--arena", "2")]
    [InlineData("practice", "--seed", "2")]
    [InlineData("practice", "--arena", "1", "--seed", "99999999999")]
    [InlineData("teach", "--on", "air")]
    [InlineData("teach", "--lessons", "0")]
    [InlineData("teach", "--replicates", "0")]
    [InlineData("teach", "--hold", "nowhere")]
    [InlineData("teach", "--hold", "all", "--lessons", "3")]
    [InlineData("teach", "--hold", "home-5", "--on", "seas")]
    [InlineData("teach", "--arena", "1")]
    [InlineData("sea")]
    [InlineData("sea", "0")]
    [InlineData("sea", "1", "2")]
    [InlineData("sea", "--games", "1")]
    public void BadArgumentsPrintTheUsageAndExitWithTwo(params string[] args)
    {
        var run = SimRun.Of(args);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("sim: ", run.Error);
        Assert.Contains("usage:", run.Error);
        // The usage goes to the error stream only, so output piped elsewhere stays empty.
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void OptionsAreReadWithTheirDefaults()
    {
        var tournament = SimArguments.Parse(["tournament", "--arena", "3", "--threads", "2"]);
        Assert.Equal(100, tournament.Games);
        Assert.Equal(3, tournament.Arena);
        Assert.Equal(2, tournament.Threads);
        Assert.Null(tournament.SavePath);

        // A value may begin with a dash: -7 is read as the seed, not as another option.
        var practice = SimArguments.Parse(["practice", "--seed", "-7", "--arena", "0", "--save", "a.json"]);
        Assert.Equal((-7, 0, "a.json"), (practice.Seed, practice.Arena, practice.SavePath));

        var teach = SimArguments.Parse(["teach"]);
        Assert.Equal((20, 10, "chapters", 100, null), (teach.Lessons, teach.Replicates, teach.TeachOn, teach.Games, teach.HoldSituation));
        var hold = SimArguments.Parse(["teach", "--hold", "threatened-home", "--games", "5"]);
        Assert.Equal(("threatened-home", 5), (hold.HoldSituation, hold.Games));

        // A missing arena stays null, which keeps it distinct from arena 0, a valid choice.
        Assert.Null(SimArguments.Parse(["tournament"]).Arena);
        Assert.Equal(1000000, SimArguments.Parse(["sea", "1000000"]).Sea);
    }
}
