using Solvarin.Core;

namespace Solvarin.Benchmarks;

/// <summary>
/// Seeded mid-game states, reached by playing a match forward with the battle loop's rules (a decision pass every
/// 20 steps, both sides on the same state, the player's orders first). The state kept is the busiest decision pass
/// of the game: the first one with the most fleets under way, taken just before the two sides decide.
/// </summary>
public static class MidGame
{
    public const int ArenaLevel = 5;
    public const int SeaLevel = 1;

    /// <summary>Arena 5 with the game's own seed, the default companion against the chapter rival カガリ.</summary>
    public static Match Arena5() =>
        Busiest(() => new Match(ArenaLevel, GameRules.ChapterSeed(ArenaLevel)), Learner.NewCompanion, () => Learner.Rival(ArenaLevel));

    /// <summary>Expedition sea 1, the default companion against its expedition rival.</summary>
    public static Match Sea1() =>
        Busiest(() => Expedition.CreateCoopMatch(SeaLevel), Learner.NewCompanion, () => Learner.ExpeditionRival(SeaLevel));

    private static Match Busiest(Func<Match> create, Func<Companion> player, Func<Companion> enemy)
    {
        var most = -1;
        var busiest = 0;
        Play(create(), player(), enemy(), int.MaxValue, (step, match) =>
        {
            if (step % 20 == 0 && match.Fleets.Count > most)
            {
                most = match.Fleets.Count;
                busiest = step;
            }
        });

        var state = create();
        Play(state, player(), enemy(), busiest, (_, _) => { });
        return state;
    }

    // `seen` runs after every step and before that step's decision pass; a replay of `steps` stops right there.
    private static void Play(Match match, Companion player, Companion enemy, int steps, Action<int, Match> seen)
    {
        for (var step = 1; step <= steps && !match.Finished; step++)
        {
            match.Step();
            if (match.Finished)
            {
                break;
            }

            seen(step, match);
            if (step < steps && step % 20 == 0)
            {
                var playerMoves = Learner.Decide(match, Side.Player, player);
                var enemyMoves = Learner.Decide(match, Side.Enemy, enemy);
                Send(match, Side.Player, playerMoves);
                Send(match, Side.Enemy, enemyMoves);
            }
        }
    }

    private static void Send(Match match, Side side, List<Move> moves)
    {
        foreach (var move in moves)
        {
            if (!move.Hold)
            {
                match.Send(move, side);
            }
        }
    }

    /// <summary>The player's first send that the match would accept now, for lessons.</summary>
    public static Move FirstSend(Match match) =>
        match.Candidates(Side.Player).FirstOrDefault(move => !move.Hold && Math.Abs(move.Ratio - 0.55f) < 0.001f)
        ?? throw new InvalidOperationException("The mid-game state has no send for the player.");

    /// <summary>
    /// A companion taught <paramref name="lessons"/> real lessons: on seeded arena games, one of the player's legal
    /// sends at every decision pass, the shares cycling through the three buttons.
    /// </summary>
    public static Companion Taught(int lessons)
    {
        float[] shares = [0.3f, 0.55f, 0.8f];
        var brain = Learner.NewCompanion();
        for (var seed = 1; brain.Memories.Count < lessons; seed++)
        {
            var match = new Match(ArenaLevel, seed);
            var player = Learner.NewCompanion();
            var enemy = Learner.Rival(ArenaLevel);
            Play(match, player, enemy, int.MaxValue, (step, state) =>
            {
                if (step % 20 != 0 || brain.Memories.Count >= lessons)
                {
                    return;
                }

                var sends = state.Candidates(Side.Player).Where(move => !move.Hold).ToList();
                if (sends.Count > 0)
                {
                    var move = sends[brain.Lessons % sends.Count];
                    Learner.Teach(state, Side.Player, brain, new Move(move.From, move.To, shares[brain.Lessons % 3]));
                }
            });
        }

        return brain;
    }
}
