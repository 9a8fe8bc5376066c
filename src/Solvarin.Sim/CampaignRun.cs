using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// A scripted player's way through the six chapters as the game offers them: a teaching battle on the chapter's own
/// board, then the companion alone on it; a win opens the next chapter, a loss means another teaching battle, up to
/// a budget of attempts a chapter.
/// </summary>
public static class CampaignRun
{
    /// <summary>The chance that the player lets four seconds run instead of showing a move.</summary>
    private const float LetTimeRun = 0.2f;

    private const int TitleWidth = 12;

    /// <summary>One replicate's journey.</summary>
    public sealed record Journey(int Cleared, int[] Attempts, LessonTally Lessons, Companion[] AfterChapter);

    public static void Run(SimOptions options, Companion start, TextWriter output, TextWriter progress)
    {
        var player = TeachingPlayer.Create(options.Teacher, start);
        var rule = LessonRules.All[options.Rule];
        var chapters = Learner.RivalOrderLimits.Length;
        var untaught = AloneClears(start);
        var journeys = ParallelGames.Run(options.Replicates, options.Threads,
            r => Travel(start, player, r, options, rule), progress);

        var companions = new List<Companion> { start };
        foreach (var journey in journeys)
        {
            companions.AddRange(journey.AfterChapter);
        }

        var results = SoloEvaluation.Run(companions, options.Games, options.Threads, progress);
        var holds = options.TeachHolds ? ", waits taught as holds" : "";
        var practices = options.Practices > 0 ? $", {options.Practices} practices (rule {options.PracticeRule}) after each teaching battle" : "";
        output.WriteLine($"campaign: {options.Replicates} replicates, teacher {player.Description}{holds}, rule {options.Rule}");
        output.WriteLine($"each attempt: a teaching battle on the chapter's board (at most {options.Lessons} lessons){practices}, then the companion alone on it; {options.Attempts} attempts a chapter");
        output.WriteLine($"chapter wins: six chapters, seeds 1..{options.Games}, both sides, after each chapter played");
        output.WriteLine($"untaught companion: clears {untaught} chapters alone, chapter wins {SoloEvaluation.Percent(results[0].ChapterWinRate)}");
        output.WriteLine(TextColumns.Pad("replicate", TitleWidth) + " cleared  attempts a chapter  lessons  chapter wins after each chapter");
        var next = 1;
        for (var r = 0; r < journeys.Length; r++)
        {
            var journey = journeys[r];
            var attempts = string.Join(' ', Enumerable.Range(0, chapters).Select(c => c < journey.Attempts.Length ? journey.Attempts[c].ToString(CultureInfo.InvariantCulture) : "-"));
            var wins = string.Join("  ", journey.AfterChapter.Select((_, c) => SoloEvaluation.Percent(results[next + c].ChapterWinRate)));
            next += journey.AfterChapter.Length;
            output.WriteLine($"{TextColumns.Pad($"replicate {r + 1}", TitleWidth)} {journey.Cleared,7}  {attempts,-18} {journey.Lessons.Lessons,8}  {wins}");
        }

        output.WriteLine("summary over replicates: mean ± standard deviation (lowest..highest)");
        output.WriteLine("  chapters cleared  " + TeachRun.Spread(journeys.Select(j => (double)j.Cleared)));
        output.WriteLine($"  cleared more than the untaught companion's {untaught}: {journeys.Count(j => j.Cleared > untaught)} of {journeys.Length}");
        var final = new List<double>();
        next = 1;
        foreach (var journey in journeys)
        {
            next += journey.AfterChapter.Length;
            final.Add(results[next - 1].ChapterWinRate * 100);
        }

        output.WriteLine("  chapter wins at the end " + TeachRun.Spread(final) + " %");
        var lessons = new LessonTally();
        foreach (var journey in journeys)
        {
            lessons.Add(journey.Lessons);
        }

        output.WriteLine(TeachRun.LessonLine(lessons));
    }

    /// <summary>How many chapters, in order, the companion wins alone on their boards without a lesson.</summary>
    public static int AloneClears(Companion brain)
    {
        var chapters = Learner.RivalOrderLimits.Length;
        for (var c = 0; c < chapters; c++)
        {
            if (!WinsAlone(brain, c))
            {
                return c;
            }
        }

        return chapters;
    }

    /// <summary>One replicate: every chapter in order until one is not cleared within the attempts.</summary>
    public static Journey Travel(Companion start, TeachingPlayer player, int replicate, SimOptions options, LessonRule rule)
    {
        var chapters = Learner.RivalOrderLimits.Length;
        var brain = start.Clone();
        var tally = new LessonTally();
        var attempts = new List<int>();
        var after = new List<Companion>();
        var dice = new Dice(unchecked(replicate * 7919 + 17));
        var cleared = 0;
        var practiceRule = PracticeRules.All[options.PracticeRule];
        for (var c = 0; c < chapters; c++)
        {
            var won = false;
            var attempt = 0;
            while (!won && attempt < options.Attempts)
            {
                attempt++;
                var match = new Match(c, GameRules.ChapterSeed(c));
                var rival = Learner.Rival(c);
                TeachingBattle.Play(match, ref brain, rival, options.Lessons,
                    scene => Lesson(scene, player, rival, options.TeachHolds, dice), rule, tally);
                for (var p = 0; p < options.Practices; p++)
                {
                    var report = Learner.Practice(brain, c, unchecked(replicate * 100_003 + c * 1009 + attempt * 31 + p), practiceRule);
                    if (report.Accepted && report.Candidate is not null)
                    {
                        brain = report.Candidate;
                    }
                }

                won = WinsAlone(brain, c);
            }

            attempts.Add(attempt);
            after.Add(brain.Clone());
            if (!won)
            {
                break;
            }

            cleared++;
        }

        return new Journey(cleared, [.. attempts], tally, [.. after]);
    }

    private static bool WinsAlone(Companion brain, int chapter) =>
        Battle.Play(new Match(chapter, GameRules.ChapterSeed(chapter)), brain.Clone(), Learner.Rival(chapter), Side.Player).Result == GameResult.Win;

    /// <summary>
    /// The move the player shows while time stands still: one of its sends, or when it would send nothing, one of
    /// its waits; now and then it lets time run instead.
    /// </summary>
    private static Move? Lesson(Match scene, TeachingPlayer player, Companion rival, bool holds, Dice dice)
    {
        if (dice.Next() < LetTimeRun)
        {
            return null;
        }

        var sends = player.SendsNow(scene, rival, Teacher.ChapterLevel);
        if (sends.Count > 0)
        {
            return sends[dice.Pick(sends.Count)];
        }

        if (!holds)
        {
            return null;
        }

        var waiting = TeachingPlayer.Waiting(scene, sends);
        return waiting.Count > 0 ? waiting[dice.Pick(waiting.Count)] : null;
    }

    /// <summary>The player's own whims, from a seed of the replicate.</summary>
    private sealed class Dice(int seed)
    {
        private SeedRandom random = new(seed);

        public float Next() => random.NextFloat();

        public int Pick(int count) => Math.Min(count - 1, (int)(Next() * count));
    }
}
