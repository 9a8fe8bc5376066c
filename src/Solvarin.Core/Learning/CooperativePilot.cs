namespace Solvarin.Core;

/// <summary>
/// Shares the player's army between the player and the companion: islands the player touched stay
/// the player's for a short while of match time, and the companion's orders from them are dropped.
/// </summary>
public sealed class CooperativePilot
{
    /// <summary>How long a touch keeps an island for the player, in match seconds.</summary>
    public const float ReservationSeconds = 2.5f;

    // Match time of the latest touch per island id; every time finite and >= 0, every key >= 0.
    private readonly Dictionary<int, float> reservedAt = [];
    private readonly List<int> expired = [];
    private float lastTime = -1f;

    /// <summary>Number of islands that still hold an entry (expired ones leave at the next decision).</summary>
    internal int ReservationCount => reservedAt.Count;

    /// <summary>The latest match time seen; −1 while new.</summary>
    internal float LastTime => lastTime;

    /// <summary>The player touched island <paramref name="sourceId"/> at match time <paramref name="time"/>.</summary>
    public void Reserve(int sourceId, float time)
    {
        if (sourceId < 0 || !ValidTime(time))
            return;
        ObserveClock(time);
        reservedAt[sourceId] = time;
    }

    /// <summary>True while the island's latest touch is at most 2.5 s of match time ago.</summary>
    public bool IsReserved(int sourceId, float time)
    {
        if (sourceId < 0 || !ValidTime(time))
            return false;
        return reservedAt.TryGetValue(sourceId, out var at) && at <= time && time < at + ReservationSeconds;
    }

    /// <summary>
    /// Notes the match time; a clock that went back (a new match, an older snapshot) drops every
    /// reservation. An invalid time is ignored so it cannot poison the clock.
    /// </summary>
    public void ObserveClock(float time)
    {
        if (!ValidTime(time))
            return;
        if (time < lastTime)
            reservedAt.Clear();
        lastTime = time;
    }

    /// <summary>A finite, non-negative match time.</summary>
    public static bool ValidTime(float time) => float.IsFinite(time) && time >= 0f;

    /// <summary>
    /// The companion's co-op orders for <see cref="Side.Player"/>: its own decisions, minus those
    /// from islands the player holds. Callers send the non-hold moves.
    /// </summary>
    public List<Move> Decide(Match? match, Companion? brain)
    {
        if (brain == null || match == null || !ValidTime(match.Time))
            return [];
        var time = match.Time;
        ObserveClock(time);

        expired.Clear();
        foreach (var (id, _) in reservedAt)
        {
            var island = match.Find(id);
            if (island == null || island.Owner != Side.Player || !IsReserved(id, time))
                expired.Add(id);
        }
        foreach (var id in expired)
            reservedAt.Remove(id);

        // A copy, so the repair inside Decide never touches the live record.
        var moves = Learner.Decide(match, Side.Player, brain.Clone());
        if (reservedAt.Count == 0)
            return moves;
        var kept = 0;
        for (var i = 0; i < moves.Count; i++)
        {
            if (!IsReserved(moves[i].From, time))
                moves[kept++] = moves[i];
        }
        moves.RemoveRange(kept, moves.Count - kept);
        return moves;
    }
}
