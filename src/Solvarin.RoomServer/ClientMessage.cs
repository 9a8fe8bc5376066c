using System.Text.Json;

namespace Solvarin.RoomServer;

/// <summary>
/// One client text, read defensively: any shape of JSON is survivable, values of the wrong type count as absent,
/// and nothing is allocated except a join's name.
/// </summary>
internal struct ClientMessage
{
    /// <summary>Deep enough for every honest text (they are flat objects), shallow enough to stop nesting bombs.</summary>
    public const int MaxDepth = 8;

    public ClientMessageKind Kind;
    public string? Name;
    public bool HasProtocol;
    public int Protocol;
    public bool HasId;
    public int Id;
    public bool HasFrom;
    public int From;
    public bool HasTo;
    public int To;
    public bool HasRatio;
    public float Ratio;

    /// <summary>True for an order whose id, islands and share are all present and of an allowed value.</summary>
    public readonly bool OrderWellFormed =>
        Kind == ClientMessageKind.Order && HasId && HasFrom && HasTo && HasRatio && AllowedRatio(Ratio);

    /// <summary>The client only ever offers these three shares.</summary>
    public static bool AllowedRatio(float ratio) => ratio == 0.8f || ratio == 0.3f || ratio == 0.55f;

    public static ClientMessage Parse(ReadOnlySpan<byte> utf8)
    {
        var message = new ClientMessage();
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return message;
            }

            var kind = ClientMessageKind.Other;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("type"u8))
                {
                    reader.Read();
                    kind = ReadKind(ref reader);
                }
                else if (reader.ValueTextEquals("name"u8))
                {
                    reader.Read();
                    message.Name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }
                else if (reader.ValueTextEquals("protocol"u8))
                {
                    reader.Read();
                    message.HasProtocol = ReadInt(ref reader, out message.Protocol);
                }
                else if (reader.ValueTextEquals("id"u8))
                {
                    reader.Read();
                    message.HasId = ReadInt(ref reader, out message.Id);
                }
                else if (reader.ValueTextEquals("from"u8))
                {
                    reader.Read();
                    message.HasFrom = ReadInt(ref reader, out message.From);
                }
                else if (reader.ValueTextEquals("to"u8))
                {
                    reader.Read();
                    message.HasTo = ReadInt(ref reader, out message.To);
                }
                else if (reader.ValueTextEquals("ratio"u8))
                {
                    reader.Read();
                    message.HasRatio = reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out message.Ratio)
                        && float.IsFinite(message.Ratio);
                }
                else
                {
                    reader.Read();
                }

                // Nested values under any key are stepped over whole; the depth limit bounds them.
                reader.Skip();
            }

            // The object must close and nothing may follow it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return new ClientMessage();
            }

            message.Kind = kind;
            return message;
        }
        catch (JsonException)
        {
            return new ClientMessage();
        }
        catch (InvalidOperationException)
        {
            // A string value that is not valid UTF-8 surfaces here.
            return new ClientMessage();
        }
    }

    private static ClientMessageKind ReadKind(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            return ClientMessageKind.Other;
        }

        if (reader.ValueTextEquals("join"u8)) return ClientMessageKind.Join;
        if (reader.ValueTextEquals("ping"u8)) return ClientMessageKind.Ping;
        if (reader.ValueTextEquals("order"u8)) return ClientMessageKind.Order;
        return ClientMessageKind.Other;
    }

    private static bool ReadInt(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }
}
