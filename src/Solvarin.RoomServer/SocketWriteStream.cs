using System.Net.Sockets;

namespace Solvarin.RoomServer;

/// <summary>
/// The upgraded stream of a plain (not TLS) HTTP/1.1 connection, whose writes go straight to the connection's
/// socket once the handshake is known to be out, instead of through Kestrel's output pipe: one send a frame instead
/// of a copy into the pipe, a flush and a pass of the transport's send loop. Reads stay with Kestrel, which owns the
/// socket's receiving side.
/// The 101 answer goes through the pipe, so a write may pass it only once it has left: the first bytes read from the
/// client show that, since a client sends its first frame only after it has read the answer. Writes before then go
/// through the pipe, and a stream that has written there once keeps doing so, so that no frame overtakes another.
/// </summary>
internal sealed class SocketWriteStream(Stream upgraded, Socket socket) : Stream
{
    private const int Undecided = 0;
    private const int Direct = 1;
    private const int Piped = 2;

    private int mode = Undecided;

    public override bool CanRead => upgraded.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => upgraded.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var count = await upgraded.ReadAsync(buffer, cancellationToken);
        if (count > 0 && Volatile.Read(ref mode) == Undecided)
        {
            Interlocked.CompareExchange(ref mode, Direct, Undecided);
        }

        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!WritesDirectly())
        {
            return upgraded.WriteAsync(buffer, cancellationToken);
        }

        ValueTask<int> send;
        try
        {
            send = socket.SendAsync(buffer, SocketFlags.None, cancellationToken);
        }
        catch (SocketException e)
        {
            return ValueTask.FromException(new IOException("The socket failed while sending.", e));
        }

        // A send that took every byte at once, as nearly all do, costs no state machine.
        return send.IsCompletedSuccessfully && send.Result == buffer.Length
            ? ValueTask.CompletedTask
            : FinishSendAsync(send, buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        Volatile.Read(ref mode) == Direct ? Task.CompletedTask : upgraded.FlushAsync(cancellationToken);

    public override void Flush() => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // The socket is Kestrel's: it closes it when the request ends.
    public override ValueTask DisposeAsync() => upgraded.DisposeAsync();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            upgraded.Dispose();
        }

        base.Dispose(disposing);
    }

    private bool WritesDirectly()
    {
        var now = Volatile.Read(ref mode);
        if (now == Undecided)
        {
            now = Interlocked.CompareExchange(ref mode, Piped, Undecided);
        }

        return now == Direct;
    }

    private async ValueTask FinishSendAsync(ValueTask<int> send, ReadOnlyMemory<byte> buffer,
        CancellationToken cancellationToken)
    {
        try
        {
            var sent = await send;
            while (sent < buffer.Length)
            {
                sent += await socket.SendAsync(buffer[sent..], SocketFlags.None, cancellationToken);
            }
        }
        catch (SocketException e)
        {
            throw new IOException("The socket failed while sending.", e);
        }
    }
}
