namespace Solvarin.RoomServer;

/// <summary>A state a tick wrote for a socket on this node, handed to it once the tick's whole batch has stepped.</summary>
internal readonly record struct HeldState(ClientConnection Socket, long Sequence, OutgoingText Text);
