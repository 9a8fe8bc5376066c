namespace Solvarin.RoomServer;

/// <summary>The room's answer to a join: the side (1 or 2) taken, or 0 and the reason to refuse.</summary>
[GenerateSerializer]
[Alias("Solvarin.RoomServer.JoinAnswer")]
public readonly record struct JoinAnswer([property: Id(0)] int Side, [property: Id(1)] string? Refusal);
