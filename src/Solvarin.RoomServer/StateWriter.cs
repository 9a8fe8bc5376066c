using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>
/// Writes a room's states, byte for byte what a JSON writer makes of them. Most of a state is the same as the one
/// before it: the routes and the names never change, and most numbers (positions, capacities, production, the troops
/// of islands nobody holds, a fleet's size) seldom do. So the writer keeps the last state and where each
/// island's, fleet's and number's text stood in it, and copies from there whatever has not changed: an island whose
/// numbers are all the same, a fleet's text but its progress, a number whose value is the same. The texts it copies
/// are in that one array, just written, rather than in small arrays of their own all over the heap.
/// Writing states was the largest part of the server's work that was its own.
/// </summary>
internal sealed class StateWriter
{
    // Longest text of an int, "-2147483648".
    private const int MaxIntBytes = 11;

    // Room for a float's text, the longest of which is "-1.1754944E-38".
    private const int MaxFloatBytes = 32;

    // X, Y, Troops, Capacity and Production.
    private const int IslandNumbers = 5;

    // The state being written: its own array rather than a buffer writer, whose every write is an interface call.
    private byte[] bytes = new byte[4096];
    private int length;

    // The last state, written at the same places, from which whatever has not changed is copied. The writer's own
    // array rather than the frame sent: a frame kept for the next state would outlive the collections that now
    // find it dead.
    private byte[] previous = new byte[4096];
    private readonly NumberText time = new();
    private readonly NumberText remaining = new();
    private IslandSlot[] islandSlots = [];
    private NumberSlot[] islandNumbers = [];

    // The last state's fleets in its order, and the array the next state's are put in.
    private FleetSlot[] fleetSlots = [];
    private FleetSlot[] nextFleetSlots = [];
    private int fleetCount;
    private readonly string?[] names = new string?[2];
    private readonly byte[]?[] nameTexts = new byte[]?[2];
    private int[] edges = [];
    private byte[] edgesText = "[]"u8.ToArray();

    /// <summary>
    /// A state in the frame of side 1, framed as a WebSocket text. <paramref name="players"/> holds the cleaned name
    /// of side 1 and side 2, or null for a side nobody has joined; <paramref name="routes"/> lists each route once as
    /// a pair of ids.
    /// </summary>
    public OutgoingText Write(RoomPhase phase, string? reason, float remainingCountdown, string?[] players,
        Match match, ReadOnlySpan<int> routes)
    {
        (bytes, previous) = (previous, bytes);

        // Room for the frame's header in front of the text, which is known once the text's length is.
        length = OutgoingText.MaxHeaderBytes;
        Append("{\"type\":\"state\",\"phase\":"u8);
        Append(phase switch
        {
            RoomPhase.Waiting => "\"waiting\""u8,
            RoomPhase.Countdown => "\"countdown\""u8,
            RoomPhase.Playing => "\"playing\""u8,
            _ => "\"finished\""u8,
        });
        if (reason is not null)
        {
            Append(",\"reason\":"u8);
            AppendString(reason);
        }

        if (phase == RoomPhase.Countdown)
        {
            Append(",\"remainingCountdown\":"u8);
            Append(remaining.Of(remainingCountdown));
        }

        Append(",\"players\":["u8);
        var first = true;
        for (var side = 1; side <= players.Length; side++)
        {
            if (players[side - 1] is { } name)
            {
                Append(first ? "{\"side\":"u8 : ",{\"side\":"u8);
                AppendInt(side);
                Append(",\"name\":"u8);
                Append(NameText(side - 1, name));
                Append("}"u8);
                first = false;
            }
        }

        Append("],\"match\":"u8);
        try
        {
            AppendMatch(match);
        }
        catch
        {
            // What the slots say of this half-written state is not in the last one's frame.
            Forget();
            throw;
        }

        Append(",\"edges\":"u8);
        Append(EdgesText(routes));
        Append("}"u8);
        var textLength = length - OutgoingText.MaxHeaderBytes;
        var header = OutgoingText.WriteHeader(bytes, OutgoingText.MaxHeaderBytes, textLength);
        var frame = bytes.AsSpan(OutgoingText.MaxHeaderBytes - header, header + textLength).ToArray();
        return new OutgoingText(frame, header);
    }

    private void Forget()
    {
        islandSlots = [];
        islandNumbers = [];
        Array.Clear(fleetSlots);
        fleetCount = 0;
    }

    private void AppendMatch(Match match)
    {
        Append("{\"Time\":"u8);
        Append(time.Of(match.Time));
        Append(match.Finished ? ",\"Finished\":true,\"Winner\":"u8 : ",\"Finished\":false,\"Winner\":"u8);
        AppendInt((int)match.Winner);
        Append(",\"Seed\":"u8);
        AppendInt(match.Seed);

        // Online snapshots always say arena 0, whatever level the server built.
        Append(",\"Arena\":0,\"Islands\":["u8);
        AppendIslands(match.Islands);
        Append("],\"Fleets\":["u8);
        AppendFleets(match.Fleets);
        Append("]}"u8);
    }

    private void AppendIslands(List<Island> islands)
    {
        if (islandSlots.Length != islands.Count)
        {
            islandSlots = new IslandSlot[islands.Count];
            islandNumbers = new NumberSlot[islands.Count * IslandNumbers];
        }

        for (var i = 0; i < islands.Count; i++)
        {
            if (i > 0)
            {
                Append(","u8);
            }

            var island = islands[i];
            ref var slot = ref islandSlots[i];
            var numbers = islandNumbers.AsSpan(i * IslandNumbers, IslandNumbers);
            var start = length;
            if (slot.Length > 0 && slot.Id == island.Id && slot.Owner == (int)island.Owner
                && slot.Kind == (int)island.Kind && numbers[0].Bits == Bits(island.X)
                && numbers[1].Bits == Bits(island.Y) && numbers[2].Bits == Bits(island.Troops)
                && numbers[3].Bits == Bits(island.Capacity) && numbers[4].Bits == Bits(island.Production))
            {
                AppendPrevious(slot.Start, slot.Length);
            }
            else
            {
                var was = slot.Length > 0 ? slot.Start : -1;
                Append("{\"Id\":"u8);
                AppendInt(island.Id);
                Append(",\"Owner\":"u8);
                AppendInt((int)island.Owner);
                Append(",\"Kind\":"u8);
                AppendInt((int)island.Kind);
                Append(",\"X\":"u8);
                AppendNumber(ref numbers[0], island.X, was, start);
                Append(",\"Y\":"u8);
                AppendNumber(ref numbers[1], island.Y, was, start);
                Append(",\"Troops\":"u8);
                AppendNumber(ref numbers[2], island.Troops, was, start);
                Append(",\"Capacity\":"u8);
                AppendNumber(ref numbers[3], island.Capacity, was, start);
                Append(",\"Production\":"u8);
                AppendNumber(ref numbers[4], island.Production, was, start);
                Append("}"u8);
                slot.Id = island.Id;
                slot.Owner = (int)island.Owner;
                slot.Kind = (int)island.Kind;
            }

            slot.Start = start;
            slot.Length = length - start;
        }
    }

    private void AppendFleets(List<Fleet> fleets)
    {
        if (nextFleetSlots.Length < fleets.Count)
        {
            nextFleetSlots = new FleetSlot[Math.Max(fleets.Count, 2 * nextFleetSlots.Length)];
        }

        // Fleets are sent at the end of the list and leave it from anywhere, so the last state's fleets that are
        // still under way come in the same order: each is looked for from where the one before it was found.
        var from = 0;
        for (var i = 0; i < fleets.Count; i++)
        {
            if (i > 0)
            {
                Append(","u8);
            }

            var fleet = fleets[i];
            var found = -1;
            for (var j = from; j < fleetCount; j++)
            {
                if (ReferenceEquals(fleetSlots[j].Fleet, fleet))
                {
                    found = j;
                    break;
                }
            }

            ref var slot = ref nextFleetSlots[i];
            if (found >= 0)
            {
                slot = fleetSlots[found];
                from = found + 1;
            }
            else
            {
                slot = new FleetSlot { Fleet = fleet };
            }

            AppendFleet(ref slot, fleet);
        }

        // Drops the references to fleets that have arrived.
        Array.Clear(fleetSlots, 0, fleetCount);
        (fleetSlots, nextFleetSlots) = (nextFleetSlots, fleetSlots);
        fleetCount = fleets.Count;
    }

    /// <summary>Only the progress moves along a fleet's trip; the rest of its text is copied from the last state.</summary>
    private void AppendFleet(ref FleetSlot slot, Fleet fleet)
    {
        var start = length;
        var was = slot.Length > 0 ? slot.Start : -1;
        if (was >= 0 && slot.From == fleet.From && slot.To == fleet.To && slot.Owner == (int)fleet.Owner
            && slot.Amount.Bits == Bits(fleet.Amount) && slot.Duration.Bits == Bits(fleet.Duration))
        {
            AppendPrevious(was, slot.Progress.At);
            AppendNumber(ref slot.Progress, fleet.Progress, was, start);

            // The progress' text may have another length, which moves the rest of the text along.
            var tailAt = length - start;
            AppendPrevious(was + slot.TailAt, slot.Length - slot.TailAt);
            slot.Duration.At += tailAt - slot.TailAt;
            slot.TailAt = tailAt;
        }
        else
        {
            Append("{\"From\":"u8);
            AppendInt(fleet.From);
            Append(",\"To\":"u8);
            AppendInt(fleet.To);
            Append(",\"Owner\":"u8);
            AppendInt((int)fleet.Owner);
            Append(",\"Amount\":"u8);
            AppendNumber(ref slot.Amount, fleet.Amount, was, start);
            Append(",\"Progress\":"u8);
            AppendNumber(ref slot.Progress, fleet.Progress, was, start);
            slot.TailAt = length - start;
            Append(",\"Duration\":"u8);
            AppendNumber(ref slot.Duration, fleet.Duration, was, start);
            Append("}"u8);
            slot.From = fleet.From;
            slot.To = fleet.To;
            slot.Owner = (int)fleet.Owner;
        }

        slot.Start = start;
        slot.Length = length - start;
    }

    /// <summary>
    /// A number of an island's or a fleet's text: copied from the last state when it is the same, by bits (0 and -0
    /// are equal floats but different texts), else written anew. <paramref name="was"/> is where its owner's text
    /// started in the last state (-1 for none), <paramref name="start"/> where it starts in this one.
    /// </summary>
    private void AppendNumber(ref NumberSlot number, float value, int was, int start)
    {
        value = Finite(value);
        var bits = BitConverter.SingleToInt32Bits(value);
        var at = length;
        if (was >= 0 && number.Bits == bits)
        {
            AppendPrevious(was + number.At, number.Length);
        }
        else
        {
            if (bytes.Length - length < MaxFloatBytes)
            {
                Grow(MaxFloatBytes);
            }

            var span = bytes.AsSpan(length, MaxFloatBytes);
            if (!ShortestFloat.TryWrite(value, span, out var written)
                && !value.TryFormat(span, out written, default, CultureInfo.InvariantCulture))
            {
                throw new InvalidOperationException("A float's text did not fit its buffer.");
            }

            length += written;
            number.Bits = bits;
        }

        number.At = at - start;
        number.Length = length - at;
    }

    /// <summary>Copies <paramref name="count"/> bytes from where they stood in the last state's text.</summary>
    private void AppendPrevious(int position, int count) =>
        Append(previous.AsSpan(position, count));

    /// <summary>JSON has no NaN or infinities, so those are written 0 (the rules repair such values at the next step anyway).</summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(Finite(value));

    /// <summary>A name as a JSON string, escaped as the JSON writer escapes it; made again only when it changes.</summary>
    private byte[] NameText(int index, string name)
    {
        if (nameTexts[index] is not { } text || !string.Equals(names[index], name, StringComparison.Ordinal))
        {
            text = Quoted(name);
            names[index] = name;
            nameTexts[index] = text;
        }

        return text;
    }

    private byte[] EdgesText(ReadOnlySpan<int> routes)
    {
        if (!routes.SequenceEqual(edges))
        {
            var text = new ArrayBufferWriter<byte>();
            text.Write("["u8);
            for (var i = 0; i + 1 < routes.Length; i += 2)
            {
                text.Write(i == 0 ? "{\"from\":"u8 : ",{\"from\":"u8);
                WriteInt(text, routes[i]);
                text.Write(",\"to\":"u8);
                WriteInt(text, routes[i + 1]);
                text.Write("}"u8);
            }

            text.Write("]"u8);
            edges = routes.ToArray();
            edgesText = text.WrittenSpan.ToArray();
        }

        return edgesText;
    }

    private void AppendString(string value) => Append(Quoted(value));

    private void Append(ReadOnlySpan<byte> text)
    {
        if (bytes.Length - length < text.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(bytes.AsSpan(length));
        length += text.Length;
    }

    private void AppendInt(int value)
    {
        if (bytes.Length - length < MaxIntBytes)
        {
            Grow(MaxIntBytes);
        }

        value.TryFormat(bytes.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void Grow(int needed) => Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + needed));

    private static void WriteInt(ArrayBufferWriter<byte> to, int value)
    {
        var span = to.GetSpan(MaxIntBytes);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        to.Advance(written);
    }

    private static byte[] Quoted(string value)
    {
        var encoded = JsonEncodedText.Encode(value).EncodedUtf8Bytes;
        var text = new byte[encoded.Length + 2];
        text[0] = (byte)'"';
        encoded.CopyTo(text.AsSpan(1));
        text[^1] = (byte)'"';
        return text;
    }

    /// <summary>One number's JSON text, kept until the number changes.</summary>
    private sealed class NumberText
    {
        // Longest shortest round-trip text of a float, such as "-1.1754944E-38".
        private readonly byte[] bytes = new byte[32];

        // Compared by bits: 0 and -0 are equal floats but different texts. Starts as a NaN, which no value written
        // matches.
        private int bits = BitConverter.SingleToInt32Bits(float.NaN);
        private int length;

        /// <summary>The text of <paramref name="value"/>; JSON has no NaN or infinities, so those are written 0 (the
        /// rules repair such values at the next step anyway).</summary>
        public ReadOnlySpan<byte> Of(float value)
        {
            value = float.IsFinite(value) ? value : 0f;
            var valueBits = BitConverter.SingleToInt32Bits(value);
            if (valueBits != bits)
            {
                if (!ShortestFloat.TryWrite(value, bytes, out length)
                    && !value.TryFormat(bytes, out length, default, CultureInfo.InvariantCulture))
                {
                    throw new InvalidOperationException("A float's text did not fit its buffer.");
                }

                bits = valueBits;
            }

            return bytes.AsSpan(0, length);
        }
    }

    /// <summary>Where an island's text stood in the last state, and what it said.</summary>
    private struct IslandSlot
    {
        public int Start;

        // 0 until the island has been written once.
        public int Length;
        public int Id;
        public int Owner;
        public int Kind;
    }

    /// <summary>Where a fleet's text stood in the last state, and what it said.</summary>
    private struct FleetSlot
    {
        // The fleet the text was written for: the match makes a new one for every fleet it sends.
        public Fleet? Fleet;
        public int Start;

        // 0 for a fleet not written before.
        public int Length;

        // Where the text after the progress starts, from the fleet's start.
        public int TailAt;
        public int From;
        public int To;
        public int Owner;
        public NumberSlot Amount;
        public NumberSlot Progress;
        public NumberSlot Duration;
    }

    /// <summary>A number's bits and where its text stood in the last state, from its island's or fleet's start.</summary>
    private struct NumberSlot
    {
        public int Bits;
        public int At;
        public int Length;
    }
}
