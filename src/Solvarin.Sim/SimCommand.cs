/*
 * Runs one sim command from arguments to exit code. The arguments are parsed first, then the save
 * file is read if one was named, and only then does a runner start, so bad input ends the run
 * before any game is played. The runners get the saved companion or a new default one.
 */
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>The <c>sim</c> command line: 0 on success, 1 when a save file cannot be used, 2 for bad arguments.</summary>
public static class SimCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Help counts only as the sole argument and goes to output with code 0. "teach --help"
        // reaches Parse and ends as a usage error with code 2.
        if (args is ["--help"] or ["-h"] or ["help"])
        {
            output.WriteLine(SimArguments.Usage);
            return 0;
        }

        SimOptions options;
        try
        {
            options = SimArguments.Parse(args);
        }
        catch (UsageException problem)
        {
            error.WriteLine("sim: " + problem.Message);
            error.WriteLine(SimArguments.Usage);
            return 2;
        }

        Companion? saved = null;
        if (options.SavePath is { } path)
        {
            saved = SavedCompanion.Read(path, out var problem);
            if (saved is null)
            {
                error.WriteLine("sim: " + problem);
                return 1;
            }
        }

        switch (options.Command)
        {
            // Here a saved companion plays beside the default one; the other commands that take a
            // save use it in place of the default.
            case "tournament":
                var fresh = Learner.NewCompanion();
                var companions = new List<(string, Companion)> { (fresh.Name, fresh) };
                if (saved is not null)
                {
                    // Marked, so that a saved companion that kept the default name is still told apart.
                    companions.Add((saved.Name + " (save)", saved));
                }

                Tournament.Run(options, companions, output, error);
                break;
            case "expedition":
                ExpeditionRun.Run(options, saved ?? Learner.NewCompanion(), output, error);
                break;
            case "practice":
                // The error writer receives the progress lines, so output holds the report alone.
                PracticeRun.Run(options, saved ?? Learner.NewCompanion(), output, error);
                break;
            // Has to stand before the plain teach case, which would otherwise match every teach
            // command.
            case "teach" when options.HoldSituation is not null:
                HoldLessonRun.Run(options, saved ?? Learner.NewCompanion(), output, error);
                break;
            case "campaign":
                CampaignRun.Run(options, saved ?? Learner.NewCompanion(), output, error);
                break;
            case "teach":
                TeachRun.Run(options, saved ?? Learner.NewCompanion(), output, error);
                break;
            // Parse has refused unknown commands, so this is sea. A command newly added to Allowed
            // needs its own case, or it would print a sea report.
            default:
                SeaReport.Write(options.Sea, output);
                break;
        }

        return 0;
    }
}
