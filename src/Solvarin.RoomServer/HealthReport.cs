namespace Solvarin.RoomServer;

/// <summary>The body of the health answer.</summary>
internal sealed record HealthReport(int Rooms, int Sockets);
