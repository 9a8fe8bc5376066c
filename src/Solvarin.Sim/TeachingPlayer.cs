using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>
/// A scripted player who shows the companion moves on the player's side: its sends, shares snapped to the share
/// buttons, and (when asked) the islands it lets wait although they could send.
/// </summary>
public abstract class TeachingPlayer
{
    /// <summary>The names <see cref="Create"/> knows, in the order reports list them.</summary>
    public static readonly IReadOnlyList<string> Names = ["greedy", "tactical", "search", "self"];

    public abstract string Name { get; }

    /// <summary>What the name stands for, for report headings.</summary>
    public abstract string Description { get; }

    /// <summary>The scripted player of <paramref name="name"/>; <paramref name="start"/> is the untaught companion.</summary>
    public static TeachingPlayer Create(string name, Companion start) => name switch
    {
        "greedy" => new GreedyPlayer(),
        "tactical" => new TacticalPlayer(),
        "search" => new SearchPlayer(),
        "self" => new SelfPlayer(start),
        _ => throw new ArgumentException($"unknown teacher '{name}'", nameof(name)),
    };

    /// <summary>
    /// The player's sends in this scene, each with a share of a share button, in the order the player gives them.
    /// <paramref name="rival"/> and <paramref name="level"/> are the battle's rival and its tactical level.
    /// </summary>
    public abstract List<Move> Sends(Match match, Companion rival, int level);

    /// <summary>
    /// The sends and, when <paramref name="holds"/>, a hold for every island that could send and is sent from by
    /// none of them: the player lets it wait.
    /// </summary>
    public List<Move> Orders(Match match, Companion rival, int level, bool holds)
    {
        var orders = Sends(match, rival, level);
        if (holds && Acting(match, level))
        {
            orders.AddRange(Waiting(match, orders));
        }

        return orders;
    }

    /// <summary>
    /// The sends of a player who has stopped time and shows one now; a player with a pace of its own answers as if
    /// its turn had come.
    /// </summary>
    public virtual List<Move> SendsNow(Match match, Companion rival, int level) => Sends(match, rival, level);

    /// <summary>Whether the player takes its turn now; one that keeps a pace lets nothing wait between turns.</summary>
    protected virtual bool Acting(Match match, int level) => true;

    /// <summary>Holds for the own islands that could send now and are not sent from by <paramref name="sends"/>.</summary>
    public static List<Move> Waiting(Match match, IReadOnlyList<Move> sends)
    {
        var waiting = new List<Move>();
        foreach (var island in match.Islands)
        {
            if (island.Owner == Side.Player && CouldSend(match, island.Id) && !sends.Any(send => send.From == island.Id))
            {
                waiting.Add(new Move { From = island.Id, To = island.Id, Hold = true });
            }
        }

        return waiting;
    }

    /// <summary>Whether the player's island has a route it may send along now.</summary>
    public static bool CouldSend(Match match, int from) =>
        match.Islands.Any(target => target.Id != from && match.CanSend(from, target.Id, Side.Player));

    /// <summary>The nearest share button; the lower one on a tie.</summary>
    public static float Snap(float ratio) => GameRules.NearestShare(ratio);

    /// <summary>The tactical rival on the player's side.</summary>
    private sealed class TacticalPlayer : TeachingPlayer
    {
        public override string Name => "tactical";

        public override string Description => "the tactical rival (shares 30/55/80)";

        public override List<Move> Sends(Match match, Companion rival, int level) =>
            Snapped(match, TacticalRival.Decide(match, Side.Player, level));

        public override List<Move> SendsNow(Match match, Companion rival, int level)
        {
            // The rival keeps a pace of its own: asked while time stands still, it answers as at its next turn.
            var turn = match;
            for (var shift = GameRules.DecisionTicks; shift <= 10 * GameRules.DecisionTicks && !TacticalRival.Acting(turn, Side.Player, level); shift += GameRules.DecisionTicks)
            {
                turn = match.Clone();
                turn.Time += shift * Match.StepSeconds;
            }

            return Snapped(match, TacticalRival.Decide(turn, Side.Player, level));
        }

        protected override bool Acting(Match match, int level) => TacticalRival.Acting(match, Side.Player, level);

        private static List<Move> Snapped(Match match, List<Move> orders) =>
            [.. orders.Where(order => !order.Hold && match.CanSend(order.From, order.To, Side.Player))
                .Select(order => new Move { From = order.From, To = order.To, Ratio = Snap(order.Ratio) })];
    }

    /// <summary>
    /// A new player: the strongest island that can take a neighbour sends to the nearest one it can take, with the
    /// smallest share that takes it; one order at a time.
    /// </summary>
    private sealed class GreedyPlayer : TeachingPlayer
    {
        public override string Name => "greedy";

        public override string Description => "a greedy new player (strongest island, nearest island it can take, smallest share)";

        public override List<Move> Sends(Match match, Companion rival, int level)
        {
            var own = match.Islands.Where(island => island.Owner == Side.Player).OrderByDescending(island => island.Troops).ThenBy(island => island.Id);
            foreach (var source in own)
            {
                Move? best = null;
                var bestDistance = float.MaxValue;
                foreach (var target in match.Islands)
                {
                    if (target.Owner == Side.Player || !match.CanSend(source.Id, target.Id, Side.Player))
                    {
                        continue;
                    }

                    var defense = Learner.EffectiveDefense(match, target, Side.Player);
                    ReadOnlySpan<float> shares = [GameRules.SmallShare, GameRules.MiddleShare, GameRules.LargeShare];
                    foreach (var share in shares)
                    {
                        var distance = Match.Distance(source, target);
                        if (MathF.Min(source.Troops - 1f, source.Troops * share) > defense && distance < bestDistance)
                        {
                            best = new Move { From = source.Id, To = target.Id, Ratio = share };
                            bestDistance = distance;
                            break;
                        }
                    }
                }

                if (best is not null)
                {
                    return [best];
                }
            }

            return [];
        }
    }

    /// <summary>The untaught companion's own sends.</summary>
    private sealed class SelfPlayer(Companion start) : TeachingPlayer
    {
        public override string Name => "self";

        public override string Description => "the untaught companion's own moves";

        public override List<Move> Sends(Match match, Companion rival, int level) =>
            [.. Learner.Decide(match, Side.Player, start.Clone()).Where(move => !move.Hold)];
    }
}
