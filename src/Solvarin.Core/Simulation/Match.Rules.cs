/*
 * Carries the rules of play: who may send, what one tick does and when the match ends. Send turns
 * an order into a fleet and starts the source island's cooldown in _readyTicks; each Step then
 * advances _tick, grows garrisons, moves fleets and settles fights. MoveFleets hands its arrivals
 * to ResolveArrivals through _arrivedPlayer and _arrivedEnemy, so the two must run in that order
 * within a tick. Once Finished is set, Step and Send change nothing and Score reports the result.
 */
namespace Solvarin.Core;

public sealed partial class Match
{
    /// <summary>Ticks an island must wait after sending before it may send again (1.2 s).</summary>
    private const int SendCooldownTicks = 36;

    /// <summary>True when <paramref name="side"/> may send from one island to the other right now.</summary>
    public bool CanSend(int from, int to, Side side)
    {
        if (from < 0 || to < 0 || from == to || side == Side.Neutral || Finished)
        {
            return false;
        }

        var n = Count;
        if (from >= n || to >= n)
        {
            return false;
        }

        var source = Find(from);
        if (source is null || Find(to) is null)
        {
            return false;
        }

        // A launch on tick 100 makes the island ready at tick 136, so 135 is refused and 136
        // accepted. Troops of NaN fail the comparison and are refused as well.
        return source.Owner == side
            && source.Troops >= 4f
            && Connected(from, to)
            && _tick >= _readyTicks[from];
    }

    /// <summary>Carries out a move for <paramref name="side"/>; false when it is refused. Never throws.</summary>
    public bool Send(Move? move, Side side)
    {
        if (move is null || side == Side.Neutral || Finished)
        {
            return false;
        }

        var source = Find(move.From);
        if (source is null || source.Owner != side)
        {
            return false;
        }

        // A hold succeeds without changing the match. It is answered before CanSend, which would
        // refuse it for its equal ends or a running cooldown.
        if (move.Hold)
        {
            return true;
        }

        if (!CanSend(move.From, move.To, side))
        {
            return false;
        }

        var ratio = move.Ratio;
        if (!Finite(ratio) || ratio <= 0f)
        {
            return false;
        }

        // At least one troop stays behind: 10 troops at ratio 0.95 launch min(9, 9.5) = 9. At
        // 0.333 the share rounds to 0.335, so 3.35 leave.
        var amount = MathF.Min(source.Troops - 1f, source.Troops * LaunchShare(ratio));
        if (amount < 0.2f)
        {
            return false;
        }

        source.Troops -= amount;
        Fleets.Add(new Fleet
        {
            From = move.From,
            To = move.To,
            Owner = side,
            Amount = amount,
            Progress = 0f,
            Duration = TripSeconds(source, Find(move.To)),
        });
        _readyTicks[move.From] = _tick + SendCooldownTicks;
        return true;
    }

    /// <summary>
    /// The share of its troops a send at <paramref name="ratio"/> launches: clamped, in half-percent steps, so that
    /// every commander's orders mean the same thing.
    /// </summary>
    internal static float LaunchShare(float ratio) => MathF.Round(Clamp(ratio, 0.05f, 0.95f) * 200f) / 200f;

    /// <summary>Advances the match by one tick.</summary>
    public void Step()
    {
        if (Finished)
        {
            return;
        }

        _tick += 1;
        // Computed from the tick count rather than summed, so rounding errors do not pile up.
        Time = (float)_tick * StepSeconds;

        // Growth comes first, so attackers meet a garrison that includes this tick's troops.
        // Fights wait until the fleets have moved, so arrivals of one tick count together whatever
        // their order in the list.
        Grow();
        MoveFleets();
        ResolveArrivals();

        // Islands 0 and 1 are the homes, and a missing one counts as fallen. Both falling in one
        // tick is a draw, and a fallen home takes precedence over the time limit.
        var homeOfPlayer = Find(0)?.Owner ?? Side.Neutral;
        var homeOfEnemy = Find(1)?.Owner ?? Side.Neutral;
        if (homeOfPlayer != Side.Player || homeOfEnemy != Side.Enemy)
        {
            var playerFell = homeOfPlayer != Side.Player;
            var enemyFell = homeOfEnemy != Side.Enemy;
            Finished = true;
            Winner = playerFell && enemyFell ? Side.Neutral : enemyFell ? Side.Player : Side.Enemy;
            return;
        }

        if (_tick >= Math.Max(1, LimitTicks()))
        {
            // Both scores must be read before Finished is set, since Score then answers from
            // Winner alone. Scores of 0.507 and 0.493 differ by 0.014 and make a draw; 0.51
            // against 0.49 is a win.
            var player = Score(Side.Player);
            var enemy = Score(Side.Enemy);
            var difference = player - enemy;
            Winner = MathF.Abs(difference) < 0.015f ? Side.Neutral : difference > 0f ? Side.Player : Side.Enemy;
            Finished = true;
        }
    }

    /// <summary>Sets the island's owner and garrison from the balance of a fight; a balance of exactly 0 keeps the defender.</summary>
    public static void Resolve(Island island, float balance, Side defender, Side attacker)
    {
        island.Owner = balance < 0f ? attacker : defender;
        island.Troops = MathF.Abs(balance);
    }

    /// <summary>How well <paramref name="side"/> stands, 0..1; the two sides' scores of an unfinished match add up to 1.</summary>
    public float Score(Side side)
    {
        if (side == Side.Neutral)
        {
            return 0f;
        }

        if (Finished)
        {
            return Winner == Side.Neutral ? 0.5f : Winner == side ? 1f : 0f;
        }

        var own = 0f;
        var other = 0f;
        foreach (var island in Islands)
        {
            if (island.Owner == Side.Neutral)
            {
                continue;
            }

            // A broken garrison or fleet counts for nothing rather than turning the whole score into NaN.
            var troops = Finite(island.Troops) ? island.Troops : 0f;
            // A normal island with production 1.25 and 20 troops is worth 3.75 + 8 + 2.4 = 14.15.
            var worth = MathF.Max(0f, island.Production) * 3f + 8f + troops * 0.12f;
            if (island.Kind == IslandKind.Home)
            {
                worth += 25f;
            }
            else if (island.Kind == IslandKind.Bloom)
            {
                worth += 8f;
            }

            if (island.Owner == side)
            {
                own += worth;
            }
            else
            {
                other += worth;
            }
        }

        foreach (var fleet in Fleets)
        {
            if (fleet.Owner == Side.Neutral)
            {
                continue;
            }

            // Weighs a troop the same as in a garrison, so launching a fleet does not by itself
            // change the score.
            var worth = Finite(fleet.Amount) ? fleet.Amount * 0.12f : 0f;
            if (fleet.Owner == side)
            {
                own += worth;
            }
            else
            {
                other += worth;
            }
        }

        // Own 60 against 40 gives 20 * 0.5 / 100 + 0.5 = 0.6. The floor of 1 keeps the division
        // defined when both sums are 0, which yields 0.5.
        return (own - other) * 0.5f / MathF.Max(1f, own + other) + 0.5f;
    }

    private int LimitTicks()
    {
        var limit = TimeLimitSeconds;
        // A limit that is zero, negative or not finite falls back to LimitSeconds; others are
        // capped at an hour. At the 30 ticks per second implied by SendCooldownTicks, 180 s
        // becomes 5400 ticks.
        limit = Finite(limit) && limit > 0f ? MathF.Min(limit, 3600f) : LimitSeconds;
        return (int)MathF.Round(limit / StepSeconds);
    }

    private void Grow()
    {
        var bloomsOfPlayer = 0;
        var bloomsOfEnemy = 0;
        foreach (var island in Islands)
        {
            if (island.Kind != IslandKind.Bloom)
            {
                continue;
            }

            if (island.Owner == Side.Player)
            {
                bloomsOfPlayer++;
            }
            else if (island.Owner == Side.Enemy)
            {
                bloomsOfEnemy++;
            }
        }

        foreach (var island in Islands)
        {
            // Done before the neutral check, so a neutral garrison that is not finite is reset
            // too.
            if (!Finite(island.Troops))
            {
                island.Troops = 0f;
            }

            if (island.Owner == Side.Neutral)
            {
                continue;
            }

            var blooms = island.Owner == Side.Player ? bloomsOfPlayer : bloomsOfEnemy;
            // Each bloom adds 15% of the base rate: with two, a home producing 2.2 grows by 2.86
            // troops a second.
            var growth = ((float)blooms * 0.15f + 1f) * MathF.Max(0f, island.Production) * StepSeconds;
            island.Troops = Clamp(island.Troops + growth, 0f, MathF.Max(1f, island.Capacity));
        }
    }

    private void MoveFleets()
    {
        var n = Count;
        var arrivedPlayer = _arrivedPlayer;
        var arrivedEnemy = _arrivedEnemy;
        // The arrays are reused from tick to tick; uncleared, old arrivals would fight again.
        Array.Clear(arrivedPlayer);
        Array.Clear(arrivedEnemy);

        // Runs backwards because RemoveAt shifts the fleets behind the removed one.
        for (var i = Fleets.Count - 1; i >= 0; i--)
        {
            var fleet = Fleets[i];
            // Written as a negation so that NaN is caught too; such a fleet gets a new duration
            // before the division below.
            if (!(fleet.Duration > 0f))
            {
                fleet.Duration = TripSeconds(Find(fleet.From), Find(fleet.To));
            }

            fleet.Progress = MathF.Min(1f, fleet.Progress + StepSeconds / fleet.Duration);
            if (fleet.Progress < 1f)
            {
                continue;
            }

            if (fleet.To >= 0 && fleet.To < n && Finite(fleet.Amount))
            {
                var amount = MathF.Max(0f, fleet.Amount);
                if (fleet.Owner == Side.Player)
                {
                    arrivedPlayer[fleet.To] += amount;
                }
                else if (fleet.Owner == Side.Enemy)
                {
                    arrivedEnemy[fleet.To] += amount;
                }
            }

            Fleets.RemoveAt(i);
        }
    }

    private void ResolveArrivals()
    {
        var n = Count;
        foreach (var island in Islands)
        {
            if (island.Id < 0 || island.Id >= n)
            {
                continue;
            }

            var p = _arrivedPlayer[island.Id];
            var e = _arrivedEnemy[island.Id];
            switch (island.Owner)
            {
                case Side.Player:
                    // Arriving friends join the garrison before the fight: 10 troops with p = 5
                    // and e = 18 give -3, so the enemy takes the island with 3.
                    Resolve(island, (p + island.Troops) - e, Side.Player, Side.Enemy);
                    break;
                case Side.Enemy:
                    Resolve(island, (e + island.Troops) - p, Side.Enemy, Side.Player);
                    break;
                // On neutral ground the two sides first cancel each other out: p = 20 and e = 8
                // leave 12, which take a garrison of 9 with 3 to spare but only wear one of 15
                // down to 3.
                default:
                    // A neutral garrison falls only to a strictly larger surplus.
                    var d = p - e;
                    if (d > island.Troops)
                    {
                        island.Owner = Side.Player;
                        island.Troops = d - island.Troops;
                    }
                    else if (island.Troops < -d)
                    {
                        island.Owner = Side.Enemy;
                        island.Troops = -d - island.Troops;
                    }
                    else
                    {
                        island.Troops = MathF.Max(0f, island.Troops - MathF.Abs(d));
                    }

                    break;
            }

            // Troops above the capacity are lost, for reinforcements and conquerors alike.
            island.Troops = Clamp(island.Troops, 0f, MathF.Max(1f, island.Capacity));
        }
    }
}
