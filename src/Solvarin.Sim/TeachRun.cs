/*
 * Teaches several copies of one companion, lets each play alone, and prints how they compare with
 * the companion they started from. Run goes through three stages in order: teaching the replicates
 * in parallel, one solo evaluation covering the untaught companion and the taught ones, and the
 * report. Results are matched by position, so the order of the companion list links a lesson tally
 * to its evaluation row. The formatting helpers work only on finished tallies and play no games.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// Replicates of a scripted teacher giving N lessons, each taught companion then playing alone, set against the
/// untaught companion on the same games.
/// </summary>
public static class TeachRun
{
    /// <summary>
    /// Fits "replicate 99" exactly; a longer title is not cut but pushes its row to the right.
    /// </summary>
    private const int TitleWidth = 12;

    public static void Run(SimOptions options, Companion start, TextWriter output, TextWriter progress)
    {
        // Only the exact text "seas" selects seas; any other value means chapter battles.
        var onSeas = options.TeachOn == "seas";
        // One player instance serves all replicates across the threads, so it must keep no state
        // that changes between calls.
        var player = TeachingPlayer.Create(options.Teacher, start);
        var rule = LessonRules.All[options.Rule];
        var taught = ParallelGames.Run(options.Replicates, options.Threads,
            r => Teacher.Teach(start, options.Lessons, onSeas, r, player, options.TeachHolds, rule), progress);

        // The untaught companion goes first, so replicate r of the taught array is found at
        // results[r + 1].
        var companions = new List<Companion> { start };
        companions.AddRange(taught.Select(t => t.Brain));
        var results = SoloEvaluation.Run(companions, options.Games, options.Threads, progress);
        var untaught = results[0];

        var where = onSeas ? "on seas" : "in chapter battles";
        var holds = options.TeachHolds ? ", waits taught as holds" : "";
        output.WriteLine($"teach: {options.Lessons} lessons {where} by {player.Description}{holds}, rule {options.Rule}, {options.Replicates} replicates");
        output.WriteLine($"then alone: six chapters, seeds 1..{options.Games}, both sides ({untaught.Chapters.Games} games), and seas 1..{SoloEvaluation.Seas}");
        output.WriteLine(Header("companion"));
        output.WriteLine(Row("untaught", start.Lessons, untaught));
        for (var r = 0; r < taught.Length; r++)
        {
            output.WriteLine(Row($"replicate {r + 1}", taught[r].Lessons.Lessons, results[r + 1]));
        }

        var replicates = results.Skip(1).ToArray();
        output.WriteLine("summary over replicates: mean ± standard deviation (lowest..highest)");
        output.WriteLine("  chapter wins  " + Spread(replicates.Select(x => x.ChapterWinRate * 100)) + " %");
        output.WriteLine("  sea wins      " + Spread(replicates.Select(x => x.SeaWinRate * 100)) + " %");
        output.WriteLine("  launches/game " + Spread(replicates.Select(x => x.LaunchesPerGame)));
        output.WriteLine("  holds         " + Spread(replicates.Select(x => x.HoldShare * 100)) + " %");
        // Summing the tallies before taking shares weights the line by lessons, not by replicate.
        var lessons = new LessonTally();
        foreach (var (_, tally) in taught)
        {
            lessons.Add(tally);
        }

        output.WriteLine(LessonLine(lessons));
        output.WriteLine("against the untaught companion (better / same / worse):");
        // Raw wins can be compared because every companion plays the same number of games.
        output.WriteLine("  chapter wins  " + Compare(replicates.Select(x => x.Chapters.Wins), untaught.Chapters.Wins));
        output.WriteLine("  sea wins      " + Compare(replicates.Select(x => x.SeaGames.Wins), untaught.SeaGames.Wins));
    }

    /// <summary>One line on what the lessons did: sends and holds, followed right after, unchanged, weight change.</summary>
    public static string LessonLine(LessonTally lessons)
    {
        static double Share(int part, int whole) => whole == 0 ? 0 : 100.0 * part / whole;
        // At least 1, so that a run without lessons prints zeros instead of dividing by zero.
        var count = Math.Max(1, lessons.Lessons);
        return string.Create(CultureInfo.InvariantCulture,
            $"lessons: {lessons.Sends} sends, {lessons.Holds} holds; right after, the island chose the taught send in {Share(lessons.SendsFollowed, lessons.Sends):F1} % and held in {Share(lessons.HoldsFollowed, lessons.Holds):F1} %; {100.0 * lessons.Unchanged / count:F1} % changed no weight; weights moved {lessons.WeightChange / count:F2} a lesson");
    }

    public static string Header(string title) =>
        TextColumns.Pad(title, TitleWidth) + " lessons  chapter wins  score   sea wins  launches/game  holds";

    /// <summary>
    /// Widths such as 7 for lessons and 12 for chapter wins follow the header text, so change both
    /// together.
    /// </summary>
    public static string Row(string title, int lessons, SoloEvaluation.Result result) => string.Create(
        CultureInfo.InvariantCulture,
        $"{TextColumns.Pad(title, TitleWidth)} {lessons,7}  {SoloEvaluation.Percent(result.ChapterWinRate),12}  {result.Chapters.MeanScore,5:F3}  {SoloEvaluation.Percent(result.SeaWinRate),9}  {result.LaunchesPerGame,13:F1}  {SoloEvaluation.Percent(result.HoldShare),7}");

    /// <summary>Mean ± population standard deviation (lowest..highest), one decimal.</summary>
    public static string Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        // Average, Min and Max throw on an empty list.
        if (list.Count == 0)
        {
            return "-";
        }

        var mean = list.Average();
        // Divides by the count itself, so a single replicate gives 0.0; 40, 50 and 60 give 50.0 ±
        // 8.2 (40.0..60.0).
        var deviation = Math.Sqrt(list.Sum(v => (v - mean) * (v - mean)) / list.Count);
        return string.Create(CultureInfo.InvariantCulture, $"{mean,5:F1} ± {deviation:F1} ({list.Min():F1}..{list.Max():F1})");
    }

    /// <summary>
    /// Counts replicates above, equal to and below the baseline: wins of 30, 35 and 36 against 30
    /// give "2 / 1 / 0".
    /// </summary>
    private static string Compare(IEnumerable<int> wins, int baseline)
    {
        var list = wins.ToList();
        return $"{list.Count(w => w > baseline)} / {list.Count(w => w == baseline)} / {list.Count(w => w < baseline)}";
    }
}
