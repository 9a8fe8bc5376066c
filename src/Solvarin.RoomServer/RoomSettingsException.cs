namespace Solvarin.RoomServer;

/// <summary>Settings the server cannot run with; the message says which and what to change.</summary>
public sealed class RoomSettingsException(string message) : Exception(message);
