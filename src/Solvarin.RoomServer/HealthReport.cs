using System.Text.Json.Serialization;

namespace Solvarin.RoomServer;

/// <summary>
/// The body of the health answer: "ok", "degraded" (with why) or "draining", this node's rooms and sockets, and the
/// active nodes of its cluster.
/// </summary>
internal sealed record HealthReport(
    string Status,
    int Rooms,
    int Sockets,
    int Nodes,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason);
