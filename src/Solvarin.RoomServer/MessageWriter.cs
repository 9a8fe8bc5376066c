using System.Buffers;
using System.Text;
using System.Text.Json;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>
/// Writes the server's texts. One per room, used only by its grain; its buffers and JSON writer are reused, so a
/// text costs one array for its bytes and nothing else.
/// </summary>
internal sealed class MessageWriter
{
    private static readonly JsonEncodedText TypeKey = JsonEncodedText.Encode("type");
    private static readonly JsonEncodedText SideKey = JsonEncodedText.Encode("side");
    private static readonly JsonEncodedText CodeKey = JsonEncodedText.Encode("code");
    private static readonly JsonEncodedText ProtocolKey = JsonEncodedText.Encode("protocol");
    private static readonly JsonEncodedText IdKey = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText AcceptedKey = JsonEncodedText.Encode("accepted");
    private static readonly JsonEncodedText WelcomeType = JsonEncodedText.Encode(MessageKind.Welcome);
    private static readonly JsonEncodedText AckType = JsonEncodedText.Encode(MessageKind.Ack);

    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;
    private readonly StateWriter states = new();

    public MessageWriter()
    {
        json = new Utf8JsonWriter(buffer);
    }

    /// <summary>
    /// A state in the frame of side 1. <paramref name="names"/> holds the cleaned name of side 1 and side 2, or null
    /// for a side nobody has joined; <paramref name="edges"/> lists each route once as a pair of ids.
    /// </summary>
    public byte[] State(RoomPhase phase, string? reason, float remainingCountdown, string?[] names, Match match,
        ReadOnlySpan<int> edges) =>
        FramedState(phase, reason, remainingCountdown, names, match, edges).PayloadArray();

    /// <summary>The same state framed as one WebSocket text, as a room sends it to both its seats.</summary>
    public OutgoingText FramedState(RoomPhase phase, string? reason, float remainingCountdown, string?[] names,
        Match match, ReadOnlySpan<int> edges) =>
        states.Write(phase, reason, remainingCountdown, names, match, edges);

    public byte[] Welcome(string code, int side)
    {
        Begin();
        json.WriteStartObject();
        json.WriteString(TypeKey, WelcomeType);
        json.WriteString(CodeKey, code);
        json.WriteNumber(SideKey, side);
        json.WriteNumber(ProtocolKey, RoomTexts.Version);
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
}
