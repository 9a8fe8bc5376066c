using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The orders of one room: the ones awaiting their answer, when each island may order again, and the sends still
/// running. Ids start at 1 in each room and grow by one per order, manual and companion orders alike.
/// </summary>
internal sealed class OnlineOrders
{
    private readonly Dictionary<int, PendingOnlineOrder> pending = [];
    private readonly Dictionary<int, float> ready = [];
    private readonly List<Task> sends = [];

    /// <summary>The id of the last order sent; 0 before the first.</summary>
    public int LastId { get; private set; }

    public IReadOnlyDictionary<int, PendingOnlineOrder> Pending => pending;

    public IReadOnlyDictionary<int, float> Ready => ready;

    public IReadOnlyList<Task> Sends => sends;

    /// <summary>
    /// Whether island <paramref name="source"/> of <paramref name="world"/> may order at real time
    /// <paramref name="now"/>: the player's, with at least 4 troops, no order of it unanswered, and its wait over.
    /// </summary>
    public bool CanOrder(Match world, int source, float now)
    {
        var island = world.Find(source);
        if (island is null || island.Owner != Side.Player || !(island.Troops >= OnlineRules.LeastTroops)) return false;
        foreach (var order in pending.Values)
        {
            if (order.Move.From == source) return false;
        }
        return !ready.TryGetValue(source, out var at) || now >= at;
    }

    /// <summary>Records an order about to be sent and returns its id; none once ids have run out in this room.</summary>
    public int? Record(Move move, Match? scene, bool human)
    {
        ArgumentNullException.ThrowIfNull(move);
        if (LastId == int.MaxValue) return null;
        LastId++;
        pending[LastId] = new PendingOnlineOrder(move, scene, human);
        return LastId;
    }

    /// <summary>Keeps a running send until the sweep finds it done.</summary>
    public void Track(Task send) => sends.Add(send);

    /// <summary>
    /// Settles the order of <paramref name="id"/>: its island waits 1.2 s after an acceptance, 0.25 s after a
    /// refusal. Answers the order, or none when no order of that id is waiting (an unknown or repeated answer).
    /// </summary>
    public PendingOnlineOrder? Acknowledge(int id, bool accepted, float now)
    {
        if (!pending.Remove(id, out var order)) return null;
        ready[order.Move.From] = now + (accepted ? OnlineRules.AcceptedBlockSeconds : OnlineRules.RefusedBlockSeconds);
        return order;
    }

    /// <summary>Forgets finished sends, last first; a failed one has its error read so it counts as observed.</summary>
    public void Sweep()
    {
        for (var i = sends.Count - 1; i >= 0; i--)
        {
            var send = sends[i];
            if (!send.IsCompleted) continue;
            if (send.IsFaulted) _ = send.Exception;
            sends.RemoveAt(i);
        }
    }

    /// <summary>Forgets everything of the room; sends still running have their later failure observed and dropped.</summary>
    public void Clear()
    {
        foreach (var send in sends) OnlineRoom.ObserveOnlineTask(send);
        sends.Clear();
        pending.Clear();
        ready.Clear();
        LastId = 0;
    }
}
