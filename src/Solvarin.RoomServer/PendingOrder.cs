namespace Solvarin.RoomServer;

/// <summary>An order waiting for the next tick, with what the tick needs of its text.</summary>
internal readonly struct PendingOrder(ClientConnection connection, in ClientMessage message)
{
    public ClientConnection Connection { get; } = connection;

    /// <summary>The order's id; 0 when the text had none, so the refusal still goes back.</summary>
    public int Id { get; } = message.HasId ? message.Id : 0;

    public bool WellFormed { get; } = message.OrderWellFormed;
    public int From { get; } = message.From;
    public int To { get; } = message.To;
    public float Ratio { get; } = message.Ratio;
}
