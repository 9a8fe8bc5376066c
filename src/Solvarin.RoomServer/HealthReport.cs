namespace Solvarin.RoomServer;

/// <summary>The body of the health answer: this node's rooms and sockets, and the active nodes of its cluster.</summary>
internal sealed record HealthReport(int Rooms, int Sockets, int Nodes);
