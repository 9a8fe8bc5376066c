using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>
/// Writes a room's states, byte for byte what a JSON writer makes of them, by putting together texts it keeps.
/// Most of a state is the same as the one before it: the routes and the names never change, and most numbers
/// (positions, capacities, production, the troops of islands nobody holds, a fleet's size) seldom do, so each keeps
/// its text until its value changes, an island whose numbers have not changed at all keeps its whole text, and a
/// fleet keeps all of its text but its progress.
/// Writing states was the largest part of the server's work that was its own.
/// </summary>
internal sealed class StateWriter
{
    // Longest text of an int, "-2147483648".
    private const int MaxIntBytes = 11;

    // The state being written: its own array rather than a buffer writer, whose every write is an interface call.
    private byte[] bytes = new byte[4096];
    private int length;
    private readonly NumberText time = new();
    private readonly NumberText remaining = new();
    private readonly List<IslandText> islandTexts = [];
    private readonly List<FleetText> fleetTexts = [];

    // Where a changed fleet's kept text is put together.
    private readonly ArrayBufferWriter<byte> fleetText = new(256);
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
        AppendMatch(match);
        Append(",\"edges\":"u8);
        Append(EdgesText(routes));
        Append("}"u8);
        var textLength = length - OutgoingText.MaxHeaderBytes;
        var header = OutgoingText.WriteHeader(bytes, OutgoingText.MaxHeaderBytes, textLength);
        var frame = bytes.AsSpan(OutgoingText.MaxHeaderBytes - header, header + textLength).ToArray();
        return new OutgoingText(frame, header);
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
        var islands = match.Islands;
        while (islandTexts.Count < islands.Count)
        {
            islandTexts.Add(new IslandText());
        }

        for (var i = 0; i < islands.Count; i++)
        {
            var island = islands[i];
            if (i > 0)
            {
                Append(","u8);
            }

            var kept = islandTexts[i];
            if (kept.Matches(island))
            {
                Append(kept.Text);
                continue;
            }

            var start = length;
            Append("{\"Id\":"u8);
            AppendInt(island.Id);
            Append(",\"Owner\":"u8);
            AppendInt((int)island.Owner);
            Append(",\"Kind\":"u8);
            AppendInt((int)island.Kind);
            Append(",\"X\":"u8);
            Append(kept.Numbers[0].Of(island.X));
            Append(",\"Y\":"u8);
            Append(kept.Numbers[1].Of(island.Y));
            Append(",\"Troops\":"u8);
            Append(kept.Numbers[2].Of(island.Troops));
            Append(",\"Capacity\":"u8);
            Append(kept.Numbers[3].Of(island.Capacity));
            Append(",\"Production\":"u8);
            Append(kept.Numbers[4].Of(island.Production));
            Append("}"u8);
            kept.Keep(island, bytes.AsSpan(start, length - start));
        }

        Append("],\"Fleets\":["u8);
        var fleets = match.Fleets;
        while (fleetTexts.Count < fleets.Count)
        {
            fleetTexts.Add(new FleetText());
        }

        for (var i = 0; i < fleets.Count; i++)
        {
            var fleet = fleets[i];
            if (i > 0)
            {
                Append(","u8);
            }

            // Only the progress moves along a fleet's trip; the rest of its text is kept.
            var kept = fleetTexts[i];
            if (!kept.Matches(fleet))
            {
                fleetText.ResetWrittenCount();
                fleetText.Write("{\"From\":"u8);
                WriteInt(fleetText, fleet.From);
                fleetText.Write(",\"To\":"u8);
                WriteInt(fleetText, fleet.To);
                fleetText.Write(",\"Owner\":"u8);
                WriteInt(fleetText, (int)fleet.Owner);
                fleetText.Write(",\"Amount\":"u8);
                fleetText.Write(kept.Amount.Of(fleet.Amount));
                fleetText.Write(",\"Progress\":"u8);
                var head = fleetText.WrittenCount;
                fleetText.Write(",\"Duration\":"u8);
                fleetText.Write(kept.Duration.Of(fleet.Duration));
                fleetText.Write("}"u8);
                kept.Keep(fleet, fleetText.WrittenSpan[..head], fleetText.WrittenSpan[head..]);
            }

            Append(kept.Head);
            Append(kept.Progress.Of(fleet.Progress));
            Append(kept.Tail);
        }

        Append("]}"u8);
    }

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

    /// <summary>
    /// One island's whole text, kept until any of its numbers changes: many of a state's islands are held by
    /// nobody, or full, and read the same for many states in a row. Numbers are compared by bits, as in
    /// <see cref="NumberText"/>; when the island has changed, each of its floats still keeps its own text.
    /// </summary>
    private sealed class IslandText
    {
        /// <summary>The texts of X, Y, Troops, Capacity and Production.</summary>
        public readonly NumberText[] Numbers = [new(), new(), new(), new(), new()];

        private byte[] bytes = [];
        private int length = -1;
        private int id;
        private int owner;
        private int kind;
        private int x;
        private int y;
        private int troops;
        private int capacity;
        private int production;

        public ReadOnlySpan<byte> Text => bytes.AsSpan(0, length);

        public bool Matches(Island island) =>
            length >= 0 && island.Id == id && (int)island.Owner == owner && (int)island.Kind == kind
            && BitConverter.SingleToInt32Bits(island.X) == x && BitConverter.SingleToInt32Bits(island.Y) == y
            && BitConverter.SingleToInt32Bits(island.Troops) == troops
            && BitConverter.SingleToInt32Bits(island.Capacity) == capacity
            && BitConverter.SingleToInt32Bits(island.Production) == production;

        public void Keep(Island island, ReadOnlySpan<byte> text)
        {
            if (bytes.Length < text.Length)
            {
                bytes = new byte[text.Length * 2];
            }

            text.CopyTo(bytes);
            length = text.Length;
            id = island.Id;
            owner = (int)island.Owner;
            kind = (int)island.Kind;
            x = BitConverter.SingleToInt32Bits(island.X);
            y = BitConverter.SingleToInt32Bits(island.Y);
            troops = BitConverter.SingleToInt32Bits(island.Troops);
            capacity = BitConverter.SingleToInt32Bits(island.Capacity);
            production = BitConverter.SingleToInt32Bits(island.Production);
        }
    }

    /// <summary>
    /// One fleet's text around its progress, kept until any of its other numbers changes: a fleet's ends, owner,
    /// size and trip time stay as they are for the whole trip. Numbers are compared by bits, as in
    /// <see cref="NumberText"/>.
    /// </summary>
    private sealed class FleetText
    {
        public readonly NumberText Amount = new();
        public readonly NumberText Progress = new();
        public readonly NumberText Duration = new();

        private byte[] head = [];
        private byte[] tail = [];
        private int headLength = -1;
        private int tailLength;
        private int from;
        private int to;
        private int owner;
        private int amount;
        private int duration;

        /// <summary>From the opening brace to the progress' key.</summary>
        public ReadOnlySpan<byte> Head => head.AsSpan(0, headLength);

        /// <summary>From the comma after the progress to the closing brace.</summary>
        public ReadOnlySpan<byte> Tail => tail.AsSpan(0, tailLength);

        public bool Matches(Fleet fleet) =>
            headLength >= 0 && fleet.From == from && fleet.To == to && (int)fleet.Owner == owner
            && BitConverter.SingleToInt32Bits(fleet.Amount) == amount
            && BitConverter.SingleToInt32Bits(fleet.Duration) == duration;

        public void Keep(Fleet fleet, ReadOnlySpan<byte> headText, ReadOnlySpan<byte> tailText)
        {
            if (head.Length < headText.Length)
            {
                head = new byte[headText.Length * 2];
            }

            if (tail.Length < tailText.Length)
            {
                tail = new byte[tailText.Length * 2];
            }

            headText.CopyTo(head);
            tailText.CopyTo(tail);
            headLength = headText.Length;
            tailLength = tailText.Length;
            from = fleet.From;
            to = fleet.To;
            owner = (int)fleet.Owner;
            amount = BitConverter.SingleToInt32Bits(fleet.Amount);
            duration = BitConverter.SingleToInt32Bits(fleet.Duration);
        }
    }
}
