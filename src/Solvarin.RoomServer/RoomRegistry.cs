using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Solvarin.Protocol;

namespace Solvarin.RoomServer;

/// <summary>
/// This node's share of the cluster: the rooms it created (their grains live here), the sockets it took, and the
/// node's limits on both. Which codes are open is the grains' to know, across the whole cluster.
/// </summary>
internal sealed class RoomRegistry
{
    // How long stopping waits for this node's rooms to tell their players.
    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    /// <summary>Rooms this node created and that are still open, each with its creator until it is first joined.</summary>
    private readonly ConcurrentDictionary<string, IPAddress?> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, ClientConnection> connections = new();
    private readonly RoomOptions options;
    private readonly ILogger logger;
    private readonly IGrainFactory grains;
    private readonly RoomCodes codes;
    private readonly AddressLimiter unjoined;
    private int roomCount;
    private int socketCount;
    private int upgradedCount;
    private long serial;
    private volatile bool shuttingDown;
    private volatile bool draining;

    public RoomRegistry(RoomOptions options, ILoggerFactory loggers, IGrainFactory grains, RoomCodes codes)
    {
        this.codes = codes;
        this.options = options;
        this.grains = grains;
        unjoined = new AddressLimiter(options.MaxUnjoinedRoomsPerAddress);
        logger = loggers.CreateLogger("Solvarin.RoomServer.Rooms");
    }

    public int RoomCount => Volatile.Read(ref roomCount);

    public int SocketCount => Volatile.Read(ref socketCount);

    public bool ShuttingDown => shuttingDown;

    /// <summary>Stopping but letting its matches end: no new rooms, the open ones go on (see <see cref="NodeDrain"/>).</summary>
    public bool Draining => draining;

    public void BeginDrain() => draining = true;

    public ICollection<ClientConnection> Connections => connections.Values;

    /// <summary>
    /// Opens a room with a fresh code and seed: its code, or null when the node is full or stopping, or when
    /// <paramref name="creator"/> already holds its share of rooms nobody has joined (AddressFull).
    /// </summary>
    public async Task<(string? Code, bool AddressFull)> CreateAsync(IPAddress creator)
    {
        if (shuttingDown || draining)
        {
            return (null, false);
        }

        if (!unjoined.TryAcquire(creator))
        {
            return (null, true);
        }

        if (Interlocked.Increment(ref roomCount) > options.MaxRooms)
        {
            Interlocked.Decrement(ref roomCount);
            unjoined.Release(creator);
            return (null, false);
        }

        var tag = Interlocked.Increment(ref serial);
        var seed = RandomNumberGenerator.GetInt32(int.MaxValue);

        // 32^8 codes: a collision with an open room anywhere in the cluster is rare, and a few draws settle it.
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var code = codes.Next();
            if (!rooms.TryAdd(code, creator))
            {
                continue;
            }

            bool opened;
            try
            {
                opened = await grains.GetGrain<IRoomGrain>(RoomKey.For(code)).Open(code, seed, tag);
            }
            catch (Exception e)
            {
                logger.LogError("Room {Room} could not be opened: {Kind}", tag, e.GetType().Name);
                rooms.TryRemove(code, out _);
                break;
            }

            if (opened)
            {
                logger.LogInformation("Room {Room} opened ({Rooms} open)", tag, RoomCount);
                if (shuttingDown)
                {
                    await grains.GetGrain<IRoomGrain>(RoomKey.For(code)).Close(RoomReason.ServerRestarted);
                    return (null, false);
                }

                return (code, false);
            }

            rooms.TryRemove(code, out _);
        }

        Interlocked.Decrement(ref roomCount);
        unjoined.Release(creator);
        return (null, false);
    }

    /// <summary>Called by a room's grain when its first player is seated or it closes before that.</summary>
    public void FirstJoined(string code)
    {
        if (rooms.TryGetValue(code, out var creator) && creator is not null
            && rooms.TryUpdate(code, null, creator))
        {
            unjoined.Release(creator);
        }
    }

    /// <summary>Called by a room's grain when it closes.</summary>
    public void Closed(string code)
    {
        FirstJoined(code);
        if (rooms.TryRemove(code, out _))
        {
            Interlocked.Decrement(ref roomCount);
        }
    }

    /// <summary>Counts a socket in; false (and nothing counted) when the node holds its limit.</summary>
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
    /// Counts an upgrade in, seated or not; false when the node holds twice its sockets, the most it keeps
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

    /// <summary>
    /// Graceful stop of this node: every room it holds and every socket it took reads "server_restarted" and is
    /// closed. Rooms on other nodes lose only the players whose sockets were here.
    /// </summary>
    public void Shutdown()
    {
        shuttingDown = true;
        var closing = rooms.Keys.Select(code => grains.GetGrain<IRoomGrain>(RoomKey.For(code)).Close(RoomReason.ServerRestarted))
            .ToArray();
        try
        {
            Task.WhenAll(closing).Wait(ShutdownWait);
        }
        catch (AggregateException e)
        {
            logger.LogWarning("Stopping: some rooms could not be closed ({Kind})", e.InnerException?.GetType().Name);
        }

        foreach (var connection in connections.Values)
        {
            connection.Fail(RoomReason.ServerRestarted);
        }

        logger.LogInformation("Stopping: {Rooms} rooms closed", closing.Length);
    }
}
