namespace Solvarin.RoomServer;

/// <summary>
/// A text on its way to a socket: its bytes, either the text alone or already framed as one WebSocket text frame
/// (<paramref name="PayloadStart"/> bytes of header before the text). A state goes to both seats, so it is framed
/// once and both sockets send the same bytes.
/// </summary>
internal readonly record struct OutgoingText(byte[] Bytes, int PayloadStart)
{
    /// <summary>The longest header a server's frame has: two bytes and an eight-byte length.</summary>
    public const int MaxHeaderBytes = 10;

    public bool Framed => PayloadStart > 0;

    public ReadOnlyMemory<byte> Payload => Bytes.AsMemory(PayloadStart);

    /// <summary>A text not framed yet.</summary>
    public static OutgoingText Plain(byte[] text) => new(text, 0);

    /// <summary>The text alone as an array of its own: the bytes themselves when not framed.</summary>
    public byte[] PayloadArray() => Framed ? Bytes[PayloadStart..] : Bytes;

    /// <summary>
    /// Writes the header of a final, unmasked text frame of <paramref name="payloadLength"/> bytes so that it ends at
    /// <paramref name="end"/> in <paramref name="buffer"/>; its length, at most <see cref="MaxHeaderBytes"/>.
    /// </summary>
    public static int WriteHeader(byte[] buffer, int end, int payloadLength)
    {
        var length = payloadLength < 126 ? 2 : payloadLength <= ushort.MaxValue ? 4 : 10;
        var at = end - length;
        buffer[at] = 0x81;
        switch (length)
        {
            case 2:
                buffer[at + 1] = (byte)payloadLength;
                break;
            case 4:
                buffer[at + 1] = 126;
                buffer[at + 2] = (byte)(payloadLength >> 8);
                buffer[at + 3] = (byte)payloadLength;
                break;
            default:
                buffer[at + 1] = 127;
                for (var i = 0; i < 8; i++)
                {
                    buffer[at + 2 + i] = (byte)((long)payloadLength >> (8 * (7 - i)));
                }

                break;
        }

        return length;
    }
}
