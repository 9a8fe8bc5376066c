using System.Buffers;

namespace Solvarin.RoomServer;

/// <summary>
/// One server text in a pooled buffer, shared by the sockets it goes to (both players get the same state bytes);
/// the buffer returns to the pool when the last of them has sent it.
/// </summary>
internal sealed class OutboundFrame
{
    private readonly byte[] buffer;
    private readonly int length;
    private int references;

    private OutboundFrame(byte[] buffer, int length, int references)
    {
        this.buffer = buffer;
        this.length = length;
        this.references = references;
    }

    /// <summary>True for the text after which the socket is closed.</summary>
    public bool Final { get; private init; }

    public ReadOnlyMemory<byte> Memory => new(buffer, 0, length);

    public static OutboundFrame Copy(ReadOnlySpan<byte> text, int references, bool final = false)
    {
        var rented = ArrayPool<byte>.Shared.Rent(Math.Max(1, text.Length));
        text.CopyTo(rented);
        return new OutboundFrame(rented, text.Length, references) { Final = final };
    }

    /// <summary>Gives up one reference; used once per socket, whether the text was sent or dropped.</summary>
    public void Release()
    {
        if (Interlocked.Decrement(ref references) == 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
