/*
 * Gives a clone of the companion one hold lesson in each chosen scene, then measures the clones
 * and the untaught companion playing alone. Run keeps two lists in step: companions has the
 * untaught one at index 0, so lesson i belongs to companions[i + 1] and results[i + 1]. All
 * lessons come before SoloEvaluation plays the games, and the table then sets each row against
 * results[0].
 */
using System.Globalization;
using System.Reflection;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// One hold lesson in a chosen scene, and what it does to the companion afterwards: the taught island's decision
/// and the companion's play alone, set against the untaught companion's.
/// </summary>
public static class HoldLessonRun
{
    /// <summary>Launches must stay at this share of the untaught companion's.</summary>
    public const double LaunchFloor = 0.6;

    /// <summary>Chapter wins must not fall more than this many points below the untaught companion's.</summary>
    public const double WinPoints = 10;

    private const int TitleWidth = 18;

    /// <summary>
    /// Names for the weight slots, read by reflection from the public constants of DecisionFeature
    /// and sorted by value. A name's place in the array matches its slot only while the constants
    /// run 0, 1, 2 and on without gaps or repeats.
    /// </summary>
    private static readonly string[] SlotNames = typeof(DecisionFeature)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .OrderBy(f => (int)f.GetRawConstantValue()!)
        .Select(f => f.Name)
        .ToArray();

    public static void Run(SimOptions options, Companion start, TextWriter output, TextWriter progress)
    {
        // HoldSituation must be set here, to all or to a known scene name. SimArguments.Parse
        // checks the name, and the two null-forgiving marks rest on that.
        var situations = options.HoldSituation == "all"
            ? HoldSituation.All
            : [HoldSituation.Find(options.HoldSituation!)!];

        var companions = new List<Companion> { start };
        var lessons = new List<(HoldSituation Situation, Match Scene, TeachingMemory? Memory)>();
        foreach (var situation in situations)
        {
            var scene = situation.Scene();
            var brain = start.Clone();
            var hold = new Move { From = situation.Island, To = situation.Island, Hold = true, Ratio = 0.55f };
            var memory = Learner.Teach(scene, Side.Player, brain, hold);
            // A refused lesson, with null memory, is added together with its clone all the same;
            // skipping it would shift the i + 1 pairing for the lessons after it.
            lessons.Add((situation, scene, memory));
            companions.Add(brain);
        }

        var results = SoloEvaluation.Run(companions, options.Games, options.Threads, progress);
        var untaught = results[0];
        var inv = CultureInfo.InvariantCulture;

        output.WriteLine($"teach --hold {options.HoldSituation}: one hold lesson, then alone: six chapters, seeds 1..{options.Games}, both sides, and seas 1..{SoloEvaluation.Seas}");
        for (var i = 0; i < lessons.Count; i++)
        {
            var (situation, scene, memory) = lessons[i];
            var island = scene.Islands[situation.Island];
            output.WriteLine(string.Create(inv,
                $"{situation.Name}: {situation.Description}, island {island.Id} with {island.Troops:0.#} troops, threat {Learner.Threat(scene, island, Side.Player):F2}"));
            if (memory is null)
            {
                output.WriteLine("  lesson refused");
                continue;
            }

            output.WriteLine(string.Create(inv, $"  before: {memory.BeforeAction}  (hold {memory.Before:F3})"));
            output.WriteLine(string.Create(inv, $"  after:  {memory.AfterAction}  (hold {memory.After:F3})"));
            output.WriteLine("  weights moved: " + Moved(start, companions[i + 1]));
        }

        output.WriteLine(TextColumns.Pad("companion", TitleWidth) + "  island holds  chapter wins  sea wins  launches/game  holds    check");
        output.WriteLine(Line("untaught", "", untaught, ""));
        for (var i = 0; i < lessons.Count; i++)
        {
            var (situation, scene, _) = lessons[i];
            var result = results[i + 1];
            // Asks the taught companion again about the same island in the scene it was taught in;
            // no decision at all counts as not holding. The answer affects the check only where
            // ShouldHold is set, so full-home and sea-1 can pass either way.
            var holdsNow = DecisionComparison.DecideSource(scene, Side.Player, companions[i + 1], situation.Island)?.Hold == true;
            // Rates are fractions, so this is in percentage points: 0.55 taught against 0.62
            // untaught gives -7, inside the limit of 10.
            var points = (result.ChapterWinRate - untaught.ChapterWinRate) * 100;
            // A lesson may make the companion win more; what it must not do is lose it more than ten points.
            var ok = result.LaunchesPerGame >= LaunchFloor * untaught.LaunchesPerGame
                && points >= -WinPoints
                && (!situation.ShouldHold || holdsNow);
            var check = string.Create(CultureInfo.InvariantCulture, $"{(ok ? "ok" : "FAIL")} ({points:+0.0;-0.0;0.0} points, launches {result.LaunchesPerGame / untaught.LaunchesPerGame:P0})");
            output.WriteLine(Line(situation.Name, holdsNow ? "yes" : "no", result, check));
        }

        if (lessons.Count > 1)
        {
            // Leaves out the untaught companion at index 0, so the mean covers taught ones only.
            // Refused lessons count too.
            var taught = results.Skip(1).ToArray();
            output.WriteLine(string.Create(inv,
                $"mean over the {taught.Length} lessons: holds {SoloEvaluation.Percent(taught.Average(r => r.HoldShare))}, launches/game {taught.Average(r => r.LaunchesPerGame):F1}, chapter wins {SoloEvaluation.Percent(taught.Average(r => r.ChapterWinRate))}, sea wins {SoloEvaluation.Percent(taught.Average(r => r.SeaWinRate))}"));
        }
    }

    /// <summary>
    /// The column widths 12, 12, 8, 13 and 7 follow the header text in Run, so change both
    /// together. The untaught row has an empty check, and TrimEnd drops the blanks that leaves.
    /// </summary>
    private static string Line(string title, string islandHolds, SoloEvaluation.Result result, string check) => string.Create(
        CultureInfo.InvariantCulture,
        $"{TextColumns.Pad(title, TitleWidth)}  {islandHolds,12}  {SoloEvaluation.Percent(result.ChapterWinRate),12}  {SoloEvaluation.Percent(result.SeaWinRate),8}  {result.LaunchesPerGame,13:F1}  {SoloEvaluation.Percent(result.HoldShare),7}  {check}").TrimEnd();

    /// <summary>
    /// Compares exactly, so a change too small for two decimals is still listed, with the same
    /// number on both sides of the arrow. Slots beyond the shorter array are left out, and a slot
    /// without a name shows its index.
    /// </summary>
    private static string Moved(Companion before, Companion after)
    {
        var parts = new List<string>();
        for (var i = 0; i < before.Weights.Length && i < after.Weights.Length; i++)
        {
            if (before.Weights[i] != after.Weights[i])
            {
                var name = i < SlotNames.Length ? SlotNames[i] : i.ToString(CultureInfo.InvariantCulture);
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {before.Weights[i]:+0.00;-0.00}→{after.Weights[i]:+0.00;-0.00}"));
            }
        }

        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }
}
