/*
 * Creates one meter through the factory and hangs the server's instruments on it. Open rooms and
 * sockets are read from the registry whenever a listener collects; the rest are pushed by callers
 * such as the room grain, at the moment the event happens. Nothing is stored here, so totals exist
 * only in whatever listens to the meter.
 */
using System.Diagnostics.Metrics;

namespace Solvarin.RoomServer;

/// <summary>
/// What an operator watches, on the "Solvarin.RoomServer" meter (dotnet-counters, or any exporter of
/// System.Diagnostics.Metrics). The only tag is a reason from the fixed list; never a code, a name or a body.
/// </summary>
internal sealed class RoomMetrics
{
    public const string MeterName = "Solvarin.RoomServer";

    private readonly Counter<long> matchesStarted;
    private readonly Counter<long> matchesFinished;
    private readonly Counter<long> statesSent;
    private readonly Counter<long> ordersRefused;
    private readonly Counter<long> errors;
    private readonly Histogram<double> ackLatency;

    public RoomMetrics(IMeterFactory meters, RoomRegistry registry)
    {
        var meter = meters.Create(MeterName);
        // The callback runs at each collection, possibly on another thread than the rooms', so it
        // must stay quick and only read.
        meter.CreateObservableUpDownCounter("solvarin.rooms.open", () => registry.RoomCount, "{room}",
            "Open rooms this node created");
        meter.CreateObservableUpDownCounter("solvarin.sockets.open", () => registry.SocketCount, "{socket}",
            "Seated or joining sockets on this node");
        matchesStarted = meter.CreateCounter<long>("solvarin.matches.started", "{match}", "Matches that began play");
        matchesFinished = meter.CreateCounter<long>("solvarin.matches.finished", "{match}",
            "Matches that ended after play began, by reason (match_complete when played to the end)");
        statesSent = meter.CreateCounter<long>("solvarin.states.sent", "{state}", "States sent, one per seat");
        ordersRefused = meter.CreateCounter<long>("solvarin.orders.refused", "{order}", "Orders acknowledged as refused");
        errors = meter.CreateCounter<long>("solvarin.errors", "{error}", "Error texts sent to clients, by reason");
        ackLatency = meter.CreateHistogram<double>("solvarin.orders.ack_latency", "ms",
            "From an order's arrival on its socket to its acknowledgement being queued there");
    }

    public void MatchStarted() => matchesStarted.Add(1);

    /// <summary>
    /// The room calls this once per match that reached play: a completed match moves to the
    /// finished phase before closing, so the close does not count it again.
    /// </summary>
    public void MatchFinished(string reason) => matchesFinished.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>
    /// Takes the number of occupied seats, so one broadcast to a full room adds 2.
    /// </summary>
    public void StatesSent(int count) => statesSent.Add(count);

    public void OrderRefused() => ordersRefused.Add(1);

    /// <summary>
    /// Counted per seat told: a room closed with both players seated adds 2 under the same reason.
    /// </summary>
    public void Error(string reason) => errors.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Acknowledged(TimeSpan latency) => ackLatency.Record(latency.TotalMilliseconds);
}
