using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Solvarin.RoomServer;

/// <summary>
/// The upgraded stream of one socket, with the client's frame headers followed as they pass so that its control
/// frames are counted (<see cref="ControlFrameMeter"/>). Past the budget it hands over no more bytes: the frame that
/// broke it and everything after it stay unread until the socket is closed.
/// </summary>
internal sealed class ControlFrameStream(Stream inner, ControlFrameMeter meter) : Stream
{
    // Two bytes, up to eight of length and four of mask.
    private readonly byte[] header = new byte[14];
    private readonly CancellationTokenSource disposed = new();
    private int headerHave;
    private int headerLength = 2;
    private long payloadLeft;

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!meter.Over)
        {
            var count = await inner.ReadAsync(buffer, cancellationToken);
            var passed = Follow(buffer.Span[..count]);
            if (passed > 0 || !meter.Over)
            {
                return passed;
            }
        }

        // Over budget: nothing more is read until the close the server has begun cuts the socket.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, disposed.Token);
        await Task.Delay(Timeout.Infinite, either.Token);
        return 0;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override ValueTask DisposeAsync()
    {
        disposed.Cancel();
        return inner.DisposeAsync();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            disposed.Cancel();
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>Follows the frames in <paramref name="bytes"/>; the count that may be handed on.</summary>
    private int Follow(ReadOnlySpan<byte> bytes)
    {
        // Where the frame being read began in these bytes (0 when it began in an earlier read).
        var frameStart = 0;
        var i = 0;
        while (i < bytes.Length)
        {
            if (payloadLeft > 0)
            {
                var skip = (int)Math.Min(payloadLeft, bytes.Length - i);
                payloadLeft -= skip;
                i += skip;
                continue;
            }

            if (headerHave == 0)
            {
                frameStart = i;
            }

            header[headerHave++] = bytes[i++];
            if (headerHave == 2)
            {
                var length = header[1] & 0x7F;
                headerLength = 2 + (length == 126 ? 2 : length == 127 ? 8 : 0) + ((header[1] & 0x80) != 0 ? 4 : 0);
            }

            if (headerHave < 2 || headerHave < headerLength)
            {
                continue;
            }

            var shortLength = header[1] & 0x7F;
            var payload = shortLength switch
            {
                126 => BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)),
                127 => BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(2)),
                _ => (ulong)shortLength,
            };

            // A length past any real one is refused by the WebSocket itself; it only has to be skipped here.
            payloadLeft = payload > long.MaxValue ? long.MaxValue : (long)payload;
            headerHave = 0;
            headerLength = 2;

            // Opcodes 8 and above are control frames.
            if ((header[0] & 0x08) != 0 && !meter.Take())
            {
                return frameStart;
            }
        }

        return i;
    }
}
