namespace Solvarin.RoomServer.Load;

/// <summary>One node in one second of a run: cores used, resident MiB, and the open rooms and sockets it reported.</summary>
internal readonly record struct NodeSample(double Cores, double MemoryMiB, int Rooms, int Sockets);
