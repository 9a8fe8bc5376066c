/*
 * Turns the words after sim into one checked SimOptions, or throws a UsageException whose message
 * names the first problem found. The tables say which options each command takes and which it
 * needs. Parse works in stages: it settles the command, gathers the options as raw text, converts
 * them with defaults filled in, then checks names and combinations. The order matters, since the
 * later stages rely on a known command and on pairs that are complete and unique. No state is kept
 * between calls.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>Plain argument parsing: a command, then <c>--name value</c> options, each at most once.</summary>
public static class SimArguments
{
    /// <summary>
    /// Written by hand, so the defaults, ranges and situation names quoted here have to be changed
    /// together with Parse and HoldSituation.All. The messages for wrong names are built from the
    /// tables themselves and follow them without an edit.
    /// </summary>
    public const string Usage = """
        usage:
          sim tournament [--games N] [--arena A] [--save PATH] [--threads T]
              the default companion (and a saved one) against every chapter rival, seeds 1..N, both sides
              (N defaults to 100; without --arena each chapter plays its own arena 0..5)
          sim expedition --from L --to M [--save PATH] [--threads T]
              the companion against the expedition rival on seas L..M (1..1000000)
          sim practice --arena A --seed S [--games N] [--save PATH] [--threads T]
              one practice run with its full report and the time taken; an accepted candidate also plays
              seeds 1..N (default 100) of the arena, both sides, against the current companion and the rival
          sim teach [--lessons N] [--on chapters|seas] [--replicates R] [--games G] [--teacher NAME]
                    [--holds on|off] [--rule RULE] [--save PATH] [--threads T]
              a scripted teacher (default tactical: the tactical rival on the player's side) gives N lessons
              (default 20) in chapter battles or on seas, R times (default 10); each taught companion then plays
              alone: six chapters, seeds 1..G (default 100), both sides, and seas 1..20, set against the untaught
              companion. Teachers: greedy, tactical, search, self; --holds on also teaches its waits
          sim campaign [--teacher NAME] [--replicates R] [--attempts A] [--lessons N] [--practices P]
                    [--practice-rule RULE] [--holds on|off] [--rule RULE] [--games G] [--save PATH] [--threads T]
              a scripted player goes through the six chapters as the game offers them: a teaching battle on the
              chapter's board (at most N lessons, default 20), then the companion alone on it, up to A attempts
              (default 5) a chapter, P practices (default 0) after each teaching battle; after each chapter the
              companion plays six chapters, seeds 1..G (default 100), both sides. Holds default to on
          sim teach --hold SITUATION [--games G] [--save PATH] [--threads T]
              one hold lesson in SITUATION (full-home, home-5, island-4, threatened-home, threatened-island,
              sea-1 or all) and how the companion plays afterwards
          sim sea L
              terrain, name, islands, routes, starting islands and bloom islands of sea L
        """;

    /// <summary>
    /// The keys decide which commands exist. An option listed here must also be read in Parse, or
    /// it would be accepted and then have no effect.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["tournament"] = ["--games", "--arena", "--save", "--threads"],
        ["expedition"] = ["--from", "--to", "--save", "--threads"],
        ["practice"] = ["--arena", "--seed", "--games", "--save", "--threads"],
        ["teach"] = ["--lessons", "--on", "--replicates", "--games", "--hold", "--teacher", "--holds", "--rule", "--save", "--threads"],
        ["campaign"] = ["--teacher", "--replicates", "--attempts", "--lessons", "--practices", "--practice-rule", "--holds", "--rule", "--games", "--save", "--threads"],
        ["sea"] = [],
    };

    /// <summary>
    /// Needs the same keys as Allowed: Parse indexes it with a command checked only against
    /// Allowed, so a missing key would throw KeyNotFoundException instead of a usage message.
    /// </summary>
    private static readonly Dictionary<string, string[]> Required = new()
    {
        ["tournament"] = [],
        ["expedition"] = ["--from", "--to"],
        ["practice"] = ["--arena", "--seed"],
        ["teach"] = [],
        ["campaign"] = [],
        ["sea"] = [],
    };

    public static SimOptions Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
        {
            throw new UsageException("no command given");
        }

        var command = args[0];
        if (!Allowed.TryGetValue(command, out var allowed))
        {
            throw new UsageException($"unknown command '{command}'");
        }

        // The number of sea is positional, so it is taken out here and the list emptied. The
        // option loop then finds nothing left to refuse as an unknown option.
        var rest = args.Skip(1).ToList();
        var sea = 1;
        if (command == "sea")
        {
            if (rest.Count != 1)
            {
                throw new UsageException("sea takes exactly one sea number");
            }

            sea = Integer("sea number", rest[0], 1, Expedition.MaximumLevel);
            rest.Clear();
        }

        var values = new Dictionary<string, string>();
        // Walks name and value in steps of two. The word after a name is its value whatever it
        // looks like, which is what lets "--seed -5" through. With an odd count, as in "--games 5
        // --arena", the last name has no partner and is refused.
        for (var i = 0; i < rest.Count; i += 2)
        {
            var name = rest[i];
            if (!allowed.Contains(name))
            {
                throw new UsageException($"'{name}' is not an option of {command}");
            }

            if (i + 1 >= rest.Count)
            {
                throw new UsageException($"{name} needs a value");
            }

            if (!values.TryAdd(name, rest[i + 1]))
            {
                throw new UsageException($"{name} given twice");
            }
        }

        foreach (var name in Required[command])
        {
            if (!values.ContainsKey(name))
            {
                throw new UsageException($"{command} needs {name}");
            }
        }

        // A missing number comes back from Optional as null and takes the default after ??, which
        // skips the range check. So leaving out --threads gives -1, every core, while typing
        // "--threads -1" is refused by 1..1024. The defaults of From and To only reach commands
        // other than expedition, which requires both. Holds are taught by default in campaign and
        // not in teach.
        var options = new SimOptions
        {
            Command = command,
            Sea = sea,
            Games = Optional(values, "--games", 1, 1_000_000) ?? 100,
            Arena = Optional(values, "--arena", 0, GameRules.LastArena),
            From = Optional(values, "--from", 1, Expedition.MaximumLevel) ?? 1,
            To = Optional(values, "--to", 1, Expedition.MaximumLevel) ?? 1,
            Seed = Optional(values, "--seed", int.MinValue, int.MaxValue) ?? 1,
            Threads = Optional(values, "--threads", 1, 1024) ?? -1,
            SavePath = values.TryGetValue("--save", out var path) ? path : null,
            Lessons = Optional(values, "--lessons", 1, 100_000) ?? 20,
            Replicates = Optional(values, "--replicates", 1, 10_000) ?? 10,
            TeachOn = values.GetValueOrDefault("--on", "chapters"),
            HoldSituation = values.GetValueOrDefault("--hold"),
            Teacher = values.GetValueOrDefault("--teacher", "tactical"),
            TeachHolds = Switch(values, "--holds", command == "campaign"),
            Rule = values.GetValueOrDefault("--rule", "shipped"),
            PracticeRule = values.GetValueOrDefault("--practice-rule", "shipped"),
            Attempts = Optional(values, "--attempts", 1, 1000) ?? 5,
            Practices = Optional(values, "--practices", 0, 1000) ?? 0,
        };

        // The name checks run for every command, on defaults as well as typed values. "tactical"
        // and "shipped" must therefore stay valid names, or even sea would fail here.
        if (!TeachingPlayer.Names.Contains(options.Teacher))
        {
            throw new UsageException($"--teacher must be one of {string.Join(", ", TeachingPlayer.Names)}, not '{options.Teacher}'");
        }

        if (!PracticeRules.All.ContainsKey(options.PracticeRule))
        {
            throw new UsageException($"--practice-rule must be one of {PracticeRules.Names}, not '{options.PracticeRule}'");
        }

        if (!LessonRules.All.ContainsKey(options.Rule))
        {
            throw new UsageException($"--rule must be one of {LessonRules.Names}, not '{options.Rule}'");
        }

        if (options.TeachOn is not ("chapters" or "seas"))
        {
            throw new UsageException($"--on must be chapters or seas, not '{options.TeachOn}'");
        }

        if (options.HoldSituation is { } situation)
        {
            if (situation != "all" && HoldSituation.Find(situation) is null)
            {
                throw new UsageException($"--hold must be all or one of {string.Join(", ", HoldSituation.All.Select(s => s.Name))}, not '{situation}'");
            }

            // Looks at what was typed rather than at the resulting options, so "--lessons 20" is
            // refused beside --hold even though 20 is the default.
            foreach (var name in (string[])["--lessons", "--on", "--replicates", "--teacher", "--holds"])
            {
                if (values.ContainsKey(name))
                {
                    throw new UsageException($"{name} does not go with --hold");
                }
            }
        }

        // Equal ends pass and mean a single sea. Commands without these options compare 1 with 1.
        if (options.From > options.To)
        {
            throw new UsageException("--from must not be above --to");
        }

        // Null means no save was asked for and passes; an empty path would otherwise count as a
        // request to read a file.
        if (options.SavePath is { Length: 0 })
        {
            throw new UsageException("--save needs a file path");
        }

        return options;
    }

    /// <summary>
    /// Only the exact lower-case words count, so "On" or "true" is an error and not the fallback,
    /// which serves solely for an option left out.
    /// </summary>
    private static bool Switch(Dictionary<string, string> values, string name, bool fallback)
    {
        if (!values.TryGetValue(name, out var text))
        {
            return fallback;
        }

        return text switch
        {
            "on" => true,
            "off" => false,
            _ => throw new UsageException($"{name} must be on or off, not '{text}'"),
        };
    }

    /// <summary>
    /// Null means the option was not given. A value that is given but wrong throws, so a typing
    /// error never turns into a default.
    /// </summary>
    private static int? Optional(Dictionary<string, string> values, string name, int low, int high) =>
        values.TryGetValue(name, out var text) ? Integer(name, text, low, high) : null;

    /// <summary>
    /// Both bounds are inclusive. For --games with 1..1000000, "0" parses and then fails the range,
    /// while "1,000", "2.5" and " 7" fail the parse, because a leading sign is the only extra
    /// allowed. A number too large for an int also fails the parse. The invariant culture keeps the
    /// result the same on every machine.
    /// </summary>
    private static int Integer(string name, string text, int low, int high)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new UsageException($"{name} must be a whole number, not '{text}'");
        }

        if (value < low || value > high)
        {
            throw new UsageException($"{name} must be within {low}..{high}");
        }

        return value;
    }
}
