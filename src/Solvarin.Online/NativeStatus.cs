namespace Solvarin.Online;

/// <summary>One status poll of a transport: its state, its reason word and the texts taken.</summary>
internal readonly record struct NativeStatus(int State, string? Error, IReadOnlyList<string> Messages);
