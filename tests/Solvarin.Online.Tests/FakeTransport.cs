namespace Solvarin.Online.Tests;

/// <summary>
/// A transport for what a real socket cannot show on cue: a call that blocks, a call that throws,
/// a state that never changes.
/// </summary>
internal sealed class FakeTransport : IRoomTransport
{
    public int State = SolvarinRoomTransport.Opening;
    public string? Reason { get; set; }
    public int Disposals;
    public readonly List<string> Calls = [];

    public void CreateRoom(string url) => Calls.Add("createRoom");

    public string? GetCreatedRoom() => null;

    public void Connect(string url) => Calls.Add("connect");

    public void Send(string json) => Calls.Add("send");

    public bool HasBufferedData() => false;

    public string? Poll() => null;

    public int GetState() => State;

    public string? GetError() => Reason;

    public void Leave() => Calls.Add("leave");

    public void Dispose() => Interlocked.Increment(ref Disposals);
}
