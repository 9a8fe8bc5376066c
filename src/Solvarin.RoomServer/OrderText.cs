namespace Solvarin.RoomServer;

/// <summary>What a room needs of an order's text.</summary>
[GenerateSerializer]
[Alias("Solvarin.RoomServer.OrderText")]
public readonly record struct OrderText(
    [property: Id(0)] int Id,
    [property: Id(1)] bool WellFormed,
    [property: Id(2)] int From,
    [property: Id(3)] int To,
    [property: Id(4)] float Ratio)
{
    /// <summary>The order in a client's text; its id is 0 when the text had none, so the refusal still goes back.</summary>
    internal static OrderText Of(in ClientMessage message) =>
        new(message.HasId ? message.Id : 0, message.OrderWellFormed, message.From, message.To, message.Ratio);
}
