namespace Solvarin.Core;

/// <summary>
/// The whole state of one battle: islands, routes, fleets under way, the clock and the result.
/// Deterministic: every quantity is single precision, evaluated in a fixed order.
/// Not synchronised; anything that must look at a match from elsewhere works on a <see cref="Clone"/>.
/// </summary>
public sealed partial class Match
{
    /// <summary>Ticks per second of match time.</summary>
    public const int StepsPerSecond = 30;

    /// <summary>Length of one tick.</summary>
    public const float StepSeconds = 1f / StepsPerSecond;

    /// <summary>The default time limit in seconds.</summary>
    public const float LimitSeconds = 90f;

    public float TimeLimitSeconds = LimitSeconds;

    /// <summary>All islands, in id order.</summary>
    public readonly List<Island> Islands;

    /// <summary>Fleets under way, in the order they were sent.</summary>
    public readonly List<Fleet> Fleets;

    public float Time;
    public bool Finished;
    public Side Winner = Side.Neutral;
    public int Seed;

    /// <summary>Standard arena level 0..5; 5 for matches built from an island list.</summary>
    public int Arena;

    /// <summary>Number of the expedition sea; 0 when this is no expedition sea.</summary>
    public int ExpeditionLevel;

    private bool[,] _edges;
    private int[] _readyTicks;
    private int _tick;

    // Per-step scratch for the arrivals, kept so that stepping allocates nothing.
    private float[] _arrivedPlayer;
    private float[] _arrivedEnemy;

    /// <summary>Adopts the given islands and route matrix as they are, without copying them.</summary>
    public Match(int seed, int expeditionLevel, List<Island> islands, bool[,] edges)
    {
        ArgumentNullException.ThrowIfNull(islands);
        ArgumentNullException.ThrowIfNull(edges);
        var n = islands.Count;
        if (edges.GetLength(0) != n || edges.GetLength(1) != n)
        {
            throw new ArgumentException("The route matrix must be square with one row per island.", nameof(edges));
        }

        Seed = seed;
        ExpeditionLevel = expeditionLevel;
        Arena = GameRules.LastArena;
        Islands = islands;
        Fleets = [];
        _edges = edges;
        _readyTicks = new int[n];
        _arrivedPlayer = new float[n];
        _arrivedEnemy = new float[n];
    }

    /// <summary>A deep copy: nothing is shared with <paramref name="source"/>.</summary>
    public Match(Match source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Seed = source.Seed;
        Arena = source.Arena;
        ExpeditionLevel = source.ExpeditionLevel;
        Time = source.Time;
        TimeLimitSeconds = source.TimeLimitSeconds;
        _tick = source._tick;
        Finished = source.Finished;
        Winner = source.Winner;

        _edges = (bool[,])source._edges.Clone();
        _readyTicks = (int[])source._readyTicks.Clone();
        _arrivedPlayer = new float[_readyTicks.Length];
        _arrivedEnemy = new float[_readyTicks.Length];

        Islands = new List<Island>(source.Islands.Count);
        foreach (var island in source.Islands)
        {
            Islands.Add(new Island
            {
                Id = island.Id,
                X = island.X,
                Y = island.Y,
                Owner = island.Owner,
                Kind = island.Kind,
                Troops = island.Troops,
                Capacity = island.Capacity,
                Production = island.Production,
            });
        }

        Fleets = new List<Fleet>(source.Fleets.Count);
        foreach (var fleet in source.Fleets)
        {
            Fleets.Add(new Fleet
            {
                From = fleet.From,
                To = fleet.To,
                Owner = fleet.Owner,
                Amount = fleet.Amount,
                Progress = fleet.Progress,
                Duration = fleet.Duration,
            });
        }
    }

    /// <summary>Number of steps taken.</summary>
    internal int Tick => _tick;

    /// <summary>The tick the clock shows; commanders pace themselves by it, as a received state carries only its time.</summary>
    internal int ClockTick => (int)MathF.Round(Time / StepSeconds, MidpointRounding.ToEven);

    /// <summary>The island count the rules work with, fixed at construction.</summary>
    private int Count => _readyTicks.Length;

    public Match Clone() => new(this);

    /// <summary>Appends an island with the kind's capacity and production; only while a standard arena is built.</summary>
    public void AddIsland(float x, float y, Side side, IslandKind kind, float troops)
    {
        Islands.Add(new Island
        {
            Id = Islands.Count,
            X = x,
            Y = y,
            Owner = side,
            Kind = kind,
            Troops = troops,
            Capacity = kind == IslandKind.Home ? 90f : 65f,
            Production = kind switch
            {
                IslandKind.Home => 2.2f,
                IslandKind.Bloom => 2.8f,
                _ => 1.25f,
            },
        });
    }

    /// <summary>The first island whose id is <paramref name="id"/>, or null.</summary>
    public Island? Find(int id)
    {
        var islands = Islands;

        // Ids equal list positions, so the direct look-up is the usual answer.
        if ((uint)id < (uint)islands.Count && islands[id].Id == id)
        {
            return islands[id];
        }

        foreach (var island in islands)
        {
            if (island.Id == id)
            {
                return island;
            }
        }

        return null;
    }

    /// <summary>Euclidean distance between two islands; 1 when either is missing.</summary>
    public static float Distance(Island? a, Island? b)
    {
        if (a is null || b is null)
        {
            return 1f;
        }

        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Seconds a fleet takes between two islands.</summary>
    public static float TripSeconds(Island? from, Island? to) => Distance(from, to) * 5f + 1.05f;

    public static float Clamp(float x, float lo, float hi) => MathF.Max(lo, MathF.Min(hi, x));

    public static bool Finite(float x) => float.IsFinite(x);

    /// <summary>True when a route joins the two islands.</summary>
    public bool Connected(int from, int to)
    {
        var n = Count;
        if (from == to || from < 0 || to < 0 || from >= n || to >= n)
        {
            return false;
        }

        return _edges[from, to];
    }
}
