using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Solvarin.Online;

namespace Solvarin.RoomServer;

/// <summary>The open rooms by code, the open sockets, and the server-wide limits on both.</summary>
internal sealed class RoomRegistry
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, ClientConnection> connections = new();
    private readonly RoomOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly ILogger roomLogger;
    private readonly MatchLoop loop;
    private readonly AddressLimiter unjoined;
    private int roomCount;
    private int socketCount;
    private int upgradedCount;
    private long serial;
    private volatile bool shuttingDown;

    public RoomRegistry(RoomOptions options, TimeProvider time, ILoggerFactory loggers, MatchLoop loop)
    {
        this.options = options;
        this.time = time;
        this.loop = loop;
        unjoined = new AddressLimiter(options.MaxUnjoinedRoomsPerAddress);
        logger = loggers.CreateLogger("Solvarin.RoomServer.Rooms");
        roomLogger = loggers.CreateLogger("Solvarin.RoomServer.Room");
    }

    public int RoomCount => Volatile.Read(ref roomCount);

    public int SocketCount => Volatile.Read(ref socketCount);

    public bool ShuttingDown => shuttingDown;

    /// <summary>
    /// A new room with a fresh code and seed, or null when the server is full or stopping, or when
    /// <paramref name="creator"/> already holds its share of rooms nobody has joined (<paramref name="addressFull"/>).
    /// </summary>
    public Room? Create(IPAddress creator, out bool addressFull)
    {
        addressFull = false;
        if (shuttingDown)
        {
            return null;
        }

        if (!unjoined.TryAcquire(creator))
        {
            addressFull = true;
            return null;
        }

        if (Interlocked.Increment(ref roomCount) > options.MaxRooms)
        {
            Interlocked.Decrement(ref roomCount);
            unjoined.Release(creator);
            return null;
        }

        var tag = Interlocked.Increment(ref serial);
        var seed = RandomNumberGenerator.GetInt32(int.MaxValue);

        // 32^8 codes: a collision with an open room is rare, and a few draws settle it.
        for (var attempt = 0; attempt < 16; attempt++)
        {
            string code = new(RandomNumberGenerator.GetItems<char>(CodeAlphabet, 8));
            var room = new Room(code, tag, seed, options, time, roomLogger, Remove, () => unjoined.Release(creator));
            if (rooms.TryAdd(code, room))
            {
                loop.Add(room);
                logger.LogInformation("Room {Room} opened ({Rooms} open)", tag, RoomCount);
                if (shuttingDown)
                {
                    room.Close(RoomReason.ServerRestarted);
                    return null;
                }

                return room;
            }
        }

        Interlocked.Decrement(ref roomCount);
        unjoined.Release(creator);
        return null;
    }

    /// <summary>The open room of a code; null for a malformed, unknown or closed code.</summary>
    public Room? Find(string code) =>
        RoomConnection.CodePattern.IsMatch(code) && rooms.TryGetValue(code, out var room) ? room : null;

    /// <summary>Counts a socket in; false (and nothing counted) when the server holds its limit.</summary>
    public bool TryAddSocket()
    {
        if (Interlocked.Increment(ref socketCount) > options.MaxSockets)
        {
            Interlocked.Decrement(ref socketCount);
            return false;
        }

        return true;
    }

    public void RemoveSocket() => Interlocked.Decrement(ref socketCount);

    /// <summary>
    /// Counts an upgrade in, seated or not; false when the server holds twice its sockets, the most it keeps
    /// descriptors for.
    /// </summary>
    public bool TryAddUpgraded()
    {
        if (Interlocked.Increment(ref upgradedCount) > 2L * options.MaxSockets)
        {
            Interlocked.Decrement(ref upgradedCount);
            return false;
        }

        return true;
    }

    public void RemoveUpgraded() => Interlocked.Decrement(ref upgradedCount);

    public long NextSocketId() => Interlocked.Increment(ref serial);

    public void Track(ClientConnection connection) => connections[connection.Id] = connection;

    public void Untrack(ClientConnection connection) => connections.TryRemove(connection.Id, out _);

    /// <summary>Graceful stop: every room and every socket reads "server_restarted" and is closed.</summary>
    public void Shutdown()
    {
        shuttingDown = true;
        var count = 0;
        foreach (var room in rooms.Values)
        {
            room.Close(RoomReason.ServerRestarted);
            count++;
        }

        foreach (var connection in connections.Values)
        {
            connection.Fail(RoomReason.ServerRestarted);
        }

        logger.LogInformation("Stopping: {Rooms} rooms closed", count);
    }

    private void Remove(Room room)
    {
        if (rooms.TryRemove(new KeyValuePair<string, Room>(room.Code, room)))
        {
            Interlocked.Decrement(ref roomCount);
        }
    }
}
