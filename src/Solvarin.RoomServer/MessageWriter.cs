using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Solvarin.Core;

namespace Solvarin.RoomServer;

/// <summary>
/// Writes the server's texts. One per room, used only by its grain; its buffer and JSON writer are reused, so a
/// text costs one array for its bytes and nothing else. Most numbers of a state (positions, capacities, production,
/// the troops of islands nobody holds, a fleet's size) are the same as in the one before, so each keeps its text
/// until its value changes: turning floats into text was the largest part of writing a state.
/// </summary>
internal sealed class MessageWriter
{
    private static readonly JsonEncodedText TypeKey = JsonEncodedText.Encode("type");
    private static readonly JsonEncodedText PhaseKey = JsonEncodedText.Encode("phase");
    private static readonly JsonEncodedText ReasonKey = JsonEncodedText.Encode("reason");
    private static readonly JsonEncodedText RemainingKey = JsonEncodedText.Encode("remainingCountdown");
    private static readonly JsonEncodedText PlayersKey = JsonEncodedText.Encode("players");
    private static readonly JsonEncodedText SideKey = JsonEncodedText.Encode("side");
    private static readonly JsonEncodedText NameKey = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText MatchKey = JsonEncodedText.Encode("match");
    private static readonly JsonEncodedText EdgesKey = JsonEncodedText.Encode("edges");
    private static readonly JsonEncodedText FromKey = JsonEncodedText.Encode("from");
    private static readonly JsonEncodedText ToKey = JsonEncodedText.Encode("to");
    private static readonly JsonEncodedText CodeKey = JsonEncodedText.Encode("code");
    private static readonly JsonEncodedText ProtocolKey = JsonEncodedText.Encode("protocol");
    private static readonly JsonEncodedText IdKey = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText AcceptedKey = JsonEncodedText.Encode("accepted");
    private static readonly JsonEncodedText StateType = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText WelcomeType = JsonEncodedText.Encode("welcome");
    private static readonly JsonEncodedText AckType = JsonEncodedText.Encode("ack");
    private static readonly JsonEncodedText Waiting = JsonEncodedText.Encode("waiting");
    private static readonly JsonEncodedText Countdown = JsonEncodedText.Encode("countdown");
    private static readonly JsonEncodedText Playing = JsonEncodedText.Encode("playing");
    private static readonly JsonEncodedText FinishedPhase = JsonEncodedText.Encode("finished");
    private static readonly JsonEncodedText TimeKey = JsonEncodedText.Encode("Time");
    private static readonly JsonEncodedText FinishedKey = JsonEncodedText.Encode("Finished");
    private static readonly JsonEncodedText WinnerKey = JsonEncodedText.Encode("Winner");
    private static readonly JsonEncodedText SeedKey = JsonEncodedText.Encode("Seed");
    private static readonly JsonEncodedText ArenaKey = JsonEncodedText.Encode("Arena");
    private static readonly JsonEncodedText IslandsKey = JsonEncodedText.Encode("Islands");
    private static readonly JsonEncodedText FleetsKey = JsonEncodedText.Encode("Fleets");
    private static readonly JsonEncodedText IslandIdKey = JsonEncodedText.Encode("Id");
    private static readonly JsonEncodedText OwnerKey = JsonEncodedText.Encode("Owner");
    private static readonly JsonEncodedText KindKey = JsonEncodedText.Encode("Kind");
    private static readonly JsonEncodedText XKey = JsonEncodedText.Encode("X");
    private static readonly JsonEncodedText YKey = JsonEncodedText.Encode("Y");
    private static readonly JsonEncodedText TroopsKey = JsonEncodedText.Encode("Troops");
    private static readonly JsonEncodedText CapacityKey = JsonEncodedText.Encode("Capacity");
    private static readonly JsonEncodedText ProductionKey = JsonEncodedText.Encode("Production");
    private static readonly JsonEncodedText FleetFromKey = JsonEncodedText.Encode("From");
    private static readonly JsonEncodedText FleetToKey = JsonEncodedText.Encode("To");
    private static readonly JsonEncodedText AmountKey = JsonEncodedText.Encode("Amount");
    private static readonly JsonEncodedText ProgressKey = JsonEncodedText.Encode("Progress");
    private static readonly JsonEncodedText DurationKey = JsonEncodedText.Encode("Duration");

    private const int IslandNumbers = 5;
    private const int FleetNumbers = 3;

    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter json;
    private readonly List<NumberText> islandTexts = [];
    private readonly List<NumberText> fleetTexts = [];

    public MessageWriter()
    {
        json = new Utf8JsonWriter(buffer);
    }

    /// <summary>
    /// A state in the frame of side 1. <paramref name="names"/> holds the cleaned name of side 1 and side 2, or null
    /// for a side nobody has joined; <paramref name="edges"/> lists each route once as a pair of ids.
    /// </summary>
    public byte[] State(RoomPhase phase, string? reason, float remainingCountdown, string?[] names, Match match,
        ReadOnlySpan<int> edges)
    {
        Begin();
        json.WriteStartObject();
        json.WriteString(TypeKey, StateType);
        json.WriteString(PhaseKey, phase switch
        {
            RoomPhase.Waiting => Waiting,
            RoomPhase.Countdown => Countdown,
            RoomPhase.Playing => Playing,
            _ => FinishedPhase,
        });
        if (reason is not null)
        {
            json.WriteString(ReasonKey, reason);
        }

        if (phase == RoomPhase.Countdown)
        {
            json.WriteNumber(RemainingKey, Safe(remainingCountdown));
        }

        json.WriteStartArray(PlayersKey);
        for (var side = 1; side <= names.Length; side++)
        {
            if (names[side - 1] is { } name)
            {
                json.WriteStartObject();
                json.WriteNumber(SideKey, side);
                json.WriteString(NameKey, name);
                json.WriteEndObject();
            }
        }

        json.WriteEndArray();
        WriteMatch(match);

        json.WriteStartArray(EdgesKey);
        for (var i = 0; i + 1 < edges.Length; i += 2)
        {
            json.WriteStartObject();
            json.WriteNumber(FromKey, edges[i]);
            json.WriteNumber(ToKey, edges[i + 1]);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
        return End();
    }

    public byte[] Welcome(string code, int side)
    {
        Begin();
        json.WriteStartObject();
        json.WriteString(TypeKey, WelcomeType);
        json.WriteString(CodeKey, code);
        json.WriteNumber(SideKey, side);
        json.WriteNumber(ProtocolKey, 1);
        json.WriteEndObject();
        return End();
    }

    public byte[] Ack(int id, bool accepted)
    {
        Begin();
        json.WriteStartObject();
        json.WriteString(TypeKey, AckType);
        json.WriteNumber(IdKey, id);
        json.WriteBoolean(AcceptedKey, accepted);
        json.WriteEndObject();
        return End();
    }

    /// <summary>An error text; always the socket's last. Reasons are fixed ASCII codes, so no writer is needed.</summary>
    public static byte[] Error(string reason) =>
        Encoding.UTF8.GetBytes("{\"type\":\"error\",\"reason\":\"" + reason + "\"}");

    private void WriteMatch(Match match)
    {
        json.WriteStartObject(MatchKey);
        json.WriteNumber(TimeKey, Safe(match.Time));
        json.WriteBoolean(FinishedKey, match.Finished);
        json.WriteNumber(WinnerKey, (int)match.Winner);
        json.WriteNumber(SeedKey, match.Seed);

        // Online snapshots always say arena 0, whatever level the server built.
        json.WriteNumber(ArenaKey, 0);

        json.WriteStartArray(IslandsKey);
        var islands = match.Islands;
        Reserve(islandTexts, islands.Count * IslandNumbers);
        for (var i = 0; i < islands.Count; i++)
        {
            var island = islands[i];
            var texts = i * IslandNumbers;
            json.WriteStartObject();
            json.WriteNumber(IslandIdKey, island.Id);
            json.WriteNumber(OwnerKey, (int)island.Owner);
            json.WriteNumber(KindKey, (int)island.Kind);
            WriteNumber(XKey, islandTexts[texts], island.X);
            WriteNumber(YKey, islandTexts[texts + 1], island.Y);
            WriteNumber(TroopsKey, islandTexts[texts + 2], island.Troops);
            WriteNumber(CapacityKey, islandTexts[texts + 3], island.Capacity);
            WriteNumber(ProductionKey, islandTexts[texts + 4], island.Production);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray(FleetsKey);
        var fleets = match.Fleets;
        Reserve(fleetTexts, fleets.Count * FleetNumbers);
        for (var i = 0; i < fleets.Count; i++)
        {
            var fleet = fleets[i];
            var texts = i * FleetNumbers;
            json.WriteStartObject();
            json.WriteNumber(FleetFromKey, fleet.From);
            json.WriteNumber(FleetToKey, fleet.To);
            json.WriteNumber(OwnerKey, (int)fleet.Owner);
            WriteNumber(AmountKey, fleetTexts[texts], fleet.Amount);
            WriteNumber(ProgressKey, fleetTexts[texts + 1], fleet.Progress);
            WriteNumber(DurationKey, fleetTexts[texts + 2], fleet.Duration);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The same bytes as <see cref="Utf8JsonWriter.WriteNumber(JsonEncodedText, float)"/>, from the cache.</summary>
    private void WriteNumber(JsonEncodedText key, NumberText text, float value)
    {
        json.WritePropertyName(key);
        json.WriteRawValue(text.Of(Safe(value)), skipInputValidation: true);
    }

    private static void Reserve(List<NumberText> texts, int count)
    {
        while (texts.Count < count)
        {
            texts.Add(new NumberText());
        }
    }

    // JSON has no NaN; the rules repair such values at the next step anyway.
    private static float Safe(float value) => float.IsFinite(value) ? value : 0f;

    private void Begin()
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
    }

    private byte[] End()
    {
        json.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>One number's JSON text, kept until the number changes.</summary>
    private sealed class NumberText
    {
        // Longest shortest round-trip text of a float, such as "-1.1754944E-38".
        private readonly byte[] bytes = new byte[32];

        // Compared by bits: 0 and -0 are equal floats but different texts. Starts as a NaN, which no finite value
        // matches.
        private int bits = BitConverter.SingleToInt32Bits(float.NaN);
        private int length;

        public ReadOnlySpan<byte> Of(float value)
        {
            var valueBits = BitConverter.SingleToInt32Bits(value);
            if (valueBits != bits)
            {
                if (!value.TryFormat(bytes, out length, default, CultureInfo.InvariantCulture))
                {
                    throw new InvalidOperationException("A float's text did not fit its buffer.");
                }

                bits = valueBits;
            }

            return bytes.AsSpan(0, length);
        }
    }
}
