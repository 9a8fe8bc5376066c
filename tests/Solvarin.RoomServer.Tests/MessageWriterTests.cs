/*
 * Compares the bytes of MessageWriter.State with those of Reference, which writes the same state
 * through Utf8JsonWriter. Each test asks one writer more than once, because texts kept from an
 * earlier call are what could go stale: first with unchanged input, then with a changed name and
 * routes, then over a whole match whose islands and fleets change at each step. Reference keeps
 * nothing between calls, so it can be run on the live match right before the writer.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

/// <summary>
/// The states are put together by hand from kept texts; clients parse them as JSON, so each must be byte for byte
/// what a JSON writer makes of the same state (<see cref="Reference"/>, the form the protocol was written in).
/// </summary>
public sealed class MessageWriterTests
{
    /// <summary>
    /// Routes as a flat list of pairs: 0-1, 1-2 and 2-5.
    /// </summary>
    private static readonly int[] Edges = [0, 1, 1, 2, 2, 5];

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(23.266666f)]
    [InlineData(-1.1754944E-38f)]
    [InlineData(3.4028235E+38f)]
    [InlineData(1E-45f)]
    [InlineData(123456790f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ANumberIsWrittenAsTheJsonWriterWritesIt(float value)
    {
        // One value is tried in three places: an island's coordinate, the match time and the
        // remaining countdown. NaN and infinity are expected as 0, through Safe.
        var match = new Match(3, 7);
        match.Islands[0].X = value;
        match.Time = value;
        var writer = new MessageWriter();
        string?[] names = ["あい", null];

        // Twice: the first text is made afresh, the second from what the writer kept.
        Assert.Equal(Reference(RoomPhase.Countdown, null, value, names, match, Edges),
            writer.State(RoomPhase.Countdown, null, value, names, match, Edges));
        Assert.Equal(Reference(RoomPhase.Countdown, null, value, names, match, Edges),
            writer.State(RoomPhase.Countdown, null, value, names, match, Edges));
    }

    [Theory]
    [InlineData("waiting", null, null, null)]
    [InlineData("waiting", null, "相棒", null)]
    [InlineData("countdown", null, "A\"B\\C", "\u0001\u007f<>&'")]
    [InlineData("playing", null, "😀 名前", "x")]
    [InlineData("finished", "match_complete", "a", "b")]
    [InlineData("finished", null, null, "b")]
    public void EveryPhaseAndNameIsWrittenAsTheJsonWriterWritesIt(string phase, string? reason, string? first,
        string? second)
    {
        var match = new Match(3, 9);
        // The phases are given in lower case, as they stand in the text, so the case has to be
        // ignored.
        var state = Enum.Parse<RoomPhase>(phase, ignoreCase: true);
        var writer = new MessageWriter();
        string?[] names = [first, second];

        Assert.Equal(Reference(state, reason, 1.5f, names, match, Edges),
            writer.State(state, reason, 1.5f, names, match, Edges));

        // A name that changes in place, and other routes, are not taken from the kept texts.
        names[0] = "後から";
        // The names array is the same object with another element, so a writer that compared only
        // the array reference would still write the old name. The routes shrink to the single pair
        // 0-3.
        Assert.Equal(Reference(state, reason, 1.5f, names, match, [0, 3]),
            writer.State(state, reason, 1.5f, names, match, [0, 3]));
    }

    [Fact]
    public void AWriterThatKeptTextsWritesWhatTheJsonWriterWritesThroughAWholeMatch()
    {
        var match = new Match(3, 11);
        var writer = new MessageWriter();
        string?[] names = ["あい", "相棒"];
        // A fixed seed gives the same orders on each run, so a failure can be repeated.
        var random = new Random(5);
        var move = new Move { Ratio = 0.55f };
        var arrivals = 0;
        for (var step = 0; step < 2700 && !match.Finished; step++)
        {
            // Orders from both sides make fleets come and go, so the fleets' places in the list change.
            var side = step % 4 == 0 ? Side.Player : Side.Enemy;
            move.From = random.Next(match.Islands.Count);
            move.To = random.Next(match.Islands.Count);
            // Orders go out on even steps only: steps 0, 4, 8 for Player and 2, 6, 10 for Enemy.
            // The random pair is often not a legal order, which CanSend filters out.
            if (step % 2 == 0 && match.CanSend(move.From, move.To, side))
            {
                match.Send(move, side);
            }

            var fleets = match.Fleets.Count;
            match.Step();
            // Counts steps that end with fewer fleets than they began with, not the fleets
            // themselves: two arrivals in one step add 1. The count before the step already
            // includes a fleet sent just above.
            arrivals += match.Fleets.Count < fleets ? 1 : 0;
            if (step == 450)
            {
                // Equal as floats, different as text.
                match.Islands[1].Troops = 0f;
                // The result is dropped: this call only makes the writer keep the text for 0. The
                // next one must write -0, which a plain float comparison would take for unchanged.
                writer.State(RoomPhase.Playing, null, 0f, names, match, Edges);
                match.Islands[1].Troops = -0f;
            }

            if (step % 300 == 150 && match.Fleets.Count > 0)
            {
                // The same fleet with other numbers is written anew.
                match.Fleets[0].Amount += 1f;
                // With a single fleet both changes fall on the same one; with more, the first and
                // the last are changed.
                match.Fleets[^1].Duration += 0.5f;
            }

            Assert.Equal(Reference(RoomPhase.Playing, null, 0f, names, match, Edges),
                writer.State(RoomPhase.Playing, null, 0f, names, match, Edges));
        }

        // Guards the test itself: without arrivals the fleets' places in the list would not shift
        // and the comparison would prove little.
        Assert.True(arrivals > 3, $"only {arrivals} steps saw a fleet arrive");
    }

    /// <summary>
    /// Builds the expected bytes. The order of the properties is part of the result, since the
    /// comparison is by byte and not by meaning, and the writer's default escaping decides how
    /// names such as あい or &lt;&gt;&amp;' must appear.
    /// </summary>
    private static byte[] Reference(RoomPhase phase, string? reason, float remaining, string?[] names, Match match,
        int[] edges)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The block has to end before the buffer is read, because disposing the writer flushes its
        // last bytes into it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("type", "state");
            json.WriteString("phase", phase.ToString().ToLowerInvariant());
            if (reason is not null)
            {
                json.WriteString("reason", reason);
            }

            // The countdown's remaining time appears in this phase only; in the others the
            // argument has no effect on the text.
            if (phase == RoomPhase.Countdown)
            {
                json.WriteNumber("remainingCountdown", Safe(remaining));
            }

            json.WriteStartArray("players");
            // Sides count from 1 and names from 0. An empty seat is left out, so [null, "相棒"]
            // gives one entry, with side 2.
            for (var side = 1; side <= 2; side++)
            {
                if (names[side - 1] is { } name)
                {
                    json.WriteStartObject();
                    json.WriteNumber("side", side);
                    json.WriteString("name", name);
                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            json.WriteStartObject("match");
            json.WriteNumber("Time", Safe(match.Time));
            json.WriteBoolean("Finished", match.Finished);
            json.WriteNumber("Winner", (int)match.Winner);
            json.WriteNumber("Seed", match.Seed);
            // A constant here, not read from the match.
            json.WriteNumber("Arena", 0);
            json.WriteStartArray("Islands");
            foreach (var island in match.Islands)
            {
                json.WriteStartObject();
                json.WriteNumber("Id", island.Id);
                json.WriteNumber("Owner", (int)island.Owner);
                json.WriteNumber("Kind", (int)island.Kind);
                json.WriteNumber("X", Safe(island.X));
                json.WriteNumber("Y", Safe(island.Y));
                json.WriteNumber("Troops", Safe(island.Troops));
                json.WriteNumber("Capacity", Safe(island.Capacity));
                json.WriteNumber("Production", Safe(island.Production));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("Fleets");
            foreach (var fleet in match.Fleets)
            {
                json.WriteStartObject();
                json.WriteNumber("From", fleet.From);
                json.WriteNumber("To", fleet.To);
                json.WriteNumber("Owner", (int)fleet.Owner);
                json.WriteNumber("Amount", Safe(fleet.Amount));
                json.WriteNumber("Progress", Safe(fleet.Progress));
                json.WriteNumber("Duration", Safe(fleet.Duration));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteStartArray("edges");
            // Takes two numbers at a time, so six numbers give three routes; a lone last number
            // would be left out.
            for (var i = 0; i + 1 < edges.Length; i += 2)
            {
                json.WriteStartObject();
                json.WriteNumber("from", edges[i]);
                json.WriteNumber("to", edges[i + 1]);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// JSON has no NaN or infinity and Utf8JsonWriter throws on them, so such values are written as
    /// 0.
    /// </summary>
    private static float Safe(float value) => float.IsFinite(value) ? value : 0f;
}
