/*
 * Plays one short match with a refused order, an accepted order and a late join, then checks the
 * totals the server's meter reported. Recorded subscribes through a MeterListener and queues every
 * measurement as name, value and tag text, which the test sums, counts or searches at the end. It
 * must exist before the room is created, because a listener hears nothing that was recorded before
 * it subscribed.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;

namespace Solvarin.RoomServer.Tests;

public sealed class MetricsTests
{
    [Fact]
    public async Task AMatchIsCountedWithoutCodesOrNames()
    {
        await using var server = await RunningServer.StartAsync("MatchSeconds=1");
        using var metrics = new Recorded(server.Services.GetRequiredService<IMeterFactory>());
        var code = await server.CreateRoomAsync();
        await using var first = await server.JoinAsync(code, "ひみつの名前");
        // Each welcome is read before the next step, so the sides are settled in joining order.
        Assert.Equal(1, (await first.ReadAsync()).side);
        await using var second = await server.JoinAsync(code, "ないしょ");
        Assert.Equal(2, (await second.ReadAsync()).side);

        // Refused before play, then one played.
        await first.OrderAsync(1, 0, 2);
        // Waiting for this ack keeps the order inside the countdown. Together with the one below
        // it makes two acks but only one refusal, the numbers checked at the end.
        Assert.False((await first.ReadUntilAsync(m => m.type == "ack")).accepted);
        await first.ReadUntilAsync(m => m.phase == "playing");
        await first.OrderAsync(2, 0, 2);
        Assert.True((await first.ReadUntilAsync(m => m.type == "ack")).accepted);
        await first.ReadUntilAsync(m => m.phase == "finished");
        await second.ReadUntilAsync(m => m.phase == "finished");
        await using (var stranger = await server.JoinAsync(code))
        {
            Assert.Equal("room_not_found", await stranger.ReadErrorAsync(limit: 1));
        }

        // Observable instruments report only when asked, so this has to come before the checks on
        // names.
        metrics.Observe();
        Assert.Equal(1, metrics.Sum("solvarin.matches.started"));
        Assert.Equal(1, metrics.Sum("solvarin.matches.finished", "match_complete"));
        Assert.Equal(1, metrics.Sum("solvarin.orders.refused"));
        Assert.Equal(2, metrics.Count("solvarin.orders.ack_latency"));
        // The number of states depends on timing, so only a wide range is checked.
        Assert.InRange(metrics.Sum("solvarin.states.sent"), 10, 200);
        Assert.Equal(1, metrics.Sum("solvarin.errors", "room_not_found"));
        Assert.Contains("solvarin.rooms.open", metrics.Names);
        Assert.Contains("solvarin.sockets.open", metrics.Names);
        // Lower-case letters and underscores only: a code, a player's name or a number used as a
        // tag would fail.
        Assert.All(metrics.TagValues, value => Assert.Matches("^[a-z_]+$", value));
        Assert.DoesNotContain(code, metrics.TagValues);
    }

    /// <summary>Every measurement of one server's meter.</summary>
    private sealed class Recorded : IDisposable
    {
        private readonly MeterListener listener = new();
        /// <summary>
        /// Callbacks run on whichever server thread records the value, while the test reads from
        /// its own, hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<(string Name, double Value, string? Reason)> measurements = new();

        public Recorded(IMeterFactory factory)
        {
            listener.InstrumentPublished = (instrument, l) =>
            {
                // Servers of other tests may run in the same process with a meter of the same
                // name; the scope, which is the factory that made the meter, tells them apart.
                if (instrument.Meter.Scope == factory && instrument.Meter.Name == "Solvarin.RoomServer")
                {
                    l.EnableMeasurementEvents(instrument);
                }
            };
            // A listener needs one callback for each numeric type; values of a type without one
            // are dropped. All three are widened to double.
            listener.SetMeasurementEventCallback<long>((i, value, tags, _) => Add(i, value, tags));
            listener.SetMeasurementEventCallback<int>((i, value, tags, _) => Add(i, value, tags));
            listener.SetMeasurementEventCallback<double>((i, value, tags, _) => Add(i, value, tags));
            // Comes last, since Start reports the instruments that already exist and the callbacks
            // must be in place by then.
            listener.Start();
        }

        public IEnumerable<string> Names => measurements.Select(m => m.Name).Distinct();

        public IEnumerable<string> TagValues => measurements.Select(m => m.Reason).OfType<string>();

        public void Observe() => listener.RecordObservableInstruments();

        /// <summary>
        /// Without a reason it adds up all measurements of that name, tagged or not; if nothing
        /// matches, the sum is 0.
        /// </summary>
        public double Sum(string name, string? reason = null) =>
            measurements.Where(m => m.Name == name && (reason is null || m.Reason == reason)).Sum(m => m.Value);

        public int Count(string name) => measurements.Count(m => m.Name == name);

        public void Dispose() => listener.Dispose();

        private void Add(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            string? reason = null;
            foreach (var tag in tags)
            {
                // The key is ignored and the last tag wins, so this suits instruments with at most
                // one tag; without tags the reason stays null.
                reason = tag.Value?.ToString();
            }

            measurements.Enqueue((instrument.Name, value, reason));
        }
    }
}
