/*
 * Maps random codes to a floor's open rooms, counts its sockets and owns the one ticker that
 * drives the rooms. Create adds a room, Find looks it up when a socket arrives, and the room calls
 * Remove itself as it ends. Requests and pool threads meet here, so the state is a concurrent
 * dictionary and an interlocked counter.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Solvarin.RoomServer.Floor;

/// <summary>A floor's open rooms and sockets, counted for its health answer.</summary>
internal sealed class FloorRegistry : IDisposable
{
    /// <summary>
    /// Thirty-two characters, without the look-alikes I, O, 0 and 1.
    /// </summary>
    private const string CodeLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly ConcurrentDictionary<string, FloorRoom> rooms = new(StringComparer.Ordinal);
    private readonly FloorCapture capture;
    private int sockets;

    public FloorRegistry(FloorCapture capture)
    {
        this.capture = capture;
    }

    public FloorTicker Ticker { get; } = new();

    public int RoomCount => rooms.Count;

    public int SocketCount => Volatile.Read(ref sockets);

    public string Create()
    {
        while (true)
        {
            var code = string.Create(8, 0, (span, _) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    span[i] = CodeLetters[RandomNumberGenerator.GetInt32(CodeLetters.Length)];
                }
            });
            // TryAdd fails if the code is already open; the loop then draws another, and the
            // unused room has no seats to release.
            if (rooms.TryAdd(code, new FloorRoom(code, capture, this)))
            {
                return code;
            }
        }
    }

    public FloorRoom? Find(string code) => rooms.GetValueOrDefault(code);

    public void Remove(FloorRoom room) => rooms.TryRemove(room.Code, out _);

    public void SocketOpened() => Interlocked.Increment(ref sockets);

    public void SocketClosed() => Interlocked.Decrement(ref sockets);

    /// <summary>The body of the health answer, with the members the load tool reads.</summary>
    public string Health() =>
        "{\"rooms\":" + RoomCount + ",\"sockets\":" + SocketCount + ",\"nodes\":1}";

    public void Dispose() => Ticker.Dispose();
}
