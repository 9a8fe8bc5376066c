using System.Text.Json;
using System.Text.Json.Serialization;
using Solvarin.Core;
using Solvarin.Protocol;

namespace Solvarin.Online;

/// <summary>One server text. Field names are the JSON keys, so they stay lower-case.</summary>
public sealed class RoomMessage
{
    public string type = "";
    public string phase = "";
    public string reason = "";
    public string code = "";
    public int side;
    public int protocol;
    public int id;
    public bool accepted;
    public float remainingCountdown;
    public OnlinePlayer[]? players;
    public OnlineMatch? match;
    public OnlineEdge[]? edges;

    /// <summary>
    /// Reader and writer settings for every room text: public fields by exact, case-sensitive name,
    /// unknown keys ignored, and a JSON null refused where the field may not be null.
    /// </summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateJsonOptions();

    /// <summary>What the player is shown for a server text that cannot be read.</summary>
    public const string UnreadableMessage = "対戦の情報を確認できませんでした。部屋に入り直してください。";

    /// <summary>
    /// Reads one server text and cleans every player name in it as names are cleaned for sending.
    /// Any malformed text raises a <see cref="JsonException"/> whose message is the player message;
    /// the reader's own detail stays in the inner error.
    /// </summary>
    public static RoomMessage Read(string? json)
    {
        RoomMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<RoomMessage>(json ?? "", JsonOptions);
        }
        catch (Exception error) when (error is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonException(UnreadableMessage, error);
        }

        if (message is null || message.players is { } players && Array.IndexOf(players, null) >= 0)
        {
            throw new JsonException(UnreadableMessage);
        }

        // Names go on screen: no control or direction characters, no markup, at most 12 units.
        foreach (var player in message.players ?? [])
        {
            player.name = RoomTexts.CleanName(player.name);
        }

        return message;
    }

    /// <summary>The snapshot of a "state" message as a local match seen by <paramref name="localSide"/>.</summary>
    public Match ToMatch(int localSide) =>
        match is null ? throw new FormatException("対戦の盤面がありません。") : match.ToMatch(localSide, edges);

    /// <summary>Writes this message as one compact room text.</summary>
    public string Write() => JsonSerializer.Serialize(this, JsonOptions);

    private static JsonSerializerOptions CreateJsonOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            RespectNullableAnnotations = true,

            // Absent arrays and records are left out rather than written as null.
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
