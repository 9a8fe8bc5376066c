/*
 * Runs the simulator against save files in a temporary folder and checks that it only reads them.
 * xUnit creates a new instance for each case, so every case gets its own folder, which Dispose
 * deletes with all it holds.
 */
using System.Text.Json;
using Solvarin.Core;

namespace Solvarin.Sim.Tests;

public sealed class SaveFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("solvarin-sim-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Broken JSON and a save without a brain count as unreadable, while version 2 is reported as
    /// newer even though its brain is empty.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("""{"Version":1}""", "could not be read")]
    [InlineData("""{"Version":2,"Brain":{}}""", "newer version")]
    public void AnUnusableSaveIsReportedAndLeftExactlyAsItWas(string content, string message)
    {
        var path = Path.Combine(folder, "companion.json");
        File.WriteAllText(path, content);
        // Content alone would not reveal a rewrite with the same text, so the write time is
        // compared as well.
        var written = File.GetLastWriteTimeUtc(path);

        // The three commands share one file, so a change made by any of them shows in the checks
        // after the loop.
        foreach (var args in new[]
        {
            new[] { "tournament", "--games", "1", "--save", path },
            ["expedition", "--from", "1", "--to", "1", "--save", path],
            ["practice", "--arena", "0", "--seed", "1", "--save", path],
        })
        {
            var run = SimRun.Of(args);

            Assert.Equal(1, run.ExitCode);
            Assert.Contains(message, run.Error);
            Assert.Contains("left untouched", run.Error);
            Assert.Equal("", run.Output);
        }

        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        // The save is still the only file, so no backup or temporary copy was left beside it.
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void AMissingSaveIsReported()
    {
        var run = SimRun.Of("expedition", "--from", "1", "--to", "1", "--save", Path.Combine(folder, "none.json"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("not found", run.Error);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void ASavedCompanionPlaysBesideTheDefaultOne()
    {
        var brain = Learner.NewCompanion();
        brain.Name = "テスト";
        // The changed weight and name make this companion differ from the default one, which plays
        // in the same table.
        brain.Weights[DecisionFeature.HostileTarget] += 0.5f;
        var path = Path.Combine(folder, "companion.json");
        // System.Text.Json skips public fields unless IncludeFields is set.
        var json = JsonSerializer.Serialize(new PlayerSave { Brain = brain }, new JsonSerializerOptions { IncludeFields = true });
        File.WriteAllText(path, json);

        var run = SimRun.Of("tournament", "--games", "1", "--arena", "2", "--save", path);

        Assert.Equal(0, run.ExitCode);
        var rows = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each of the two companions meets the six chapter rivals, one row per rival.
        Assert.Equal(6, rows.Count(row => row.StartsWith(Learner.NewCompanion().Name + " vs ")));
        Assert.Equal(6, rows.Count(row => row.StartsWith("テスト (save) vs ")));
        Assert.Contains("テスト (save) vs イワ (ch 4, arena 2)", run.Output);
        Assert.Equal(json, File.ReadAllText(path));
    }
}
