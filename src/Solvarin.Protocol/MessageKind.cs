namespace Solvarin.Protocol;

/// <summary>The "type" of each room text: the client sends join, ping and order; the server the other four.</summary>
public static class MessageKind
{
    public const string Join = "join";
    public const string Ping = "ping";
    public const string Order = "order";
    public const string Welcome = "welcome";
    public const string State = "state";
    public const string Ack = "ack";
    public const string Error = "error";
}
