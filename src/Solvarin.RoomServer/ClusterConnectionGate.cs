using Microsoft.AspNetCore.Connections;

namespace Solvarin.RoomServer;

/// <summary>
/// Counts the connections other nodes hold to this one's silo port and closes those past the limit as they arrive,
/// before a byte is read: the descriptors they could take belong to the players' sockets.
/// </summary>
internal sealed class ClusterConnectionGate(int limit)
{
    private int open;

    public int Open => Volatile.Read(ref open);

    public void Use(IConnectionBuilder connection) => connection.Use(next => context => PassAsync(context, next));

    private async Task PassAsync(ConnectionContext context, ConnectionDelegate next)
    {
        if (Interlocked.Increment(ref open) > limit)
        {
            Interlocked.Decrement(ref open);
            context.Abort();
            return;
        }

        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    }
}
