using System.Buffers.Binary;

namespace Solvarin.Game;

/// <summary>
/// Font collections ('ttcf' files, as Windows and macOS ship their Japanese fonts): several faces sharing one
/// file. Each face is copied out as a standalone font, because the rasteriser reads a font from its first byte.
/// </summary>
internal static class FontCollection
{
    private const uint Tag = 0x74746366; // 'ttcf'

    // More faces than any real collection holds; a larger count is a damaged header.
    private const int MaximumFaces = 256;

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == Tag;

    /// <summary>The faces of a collection in file order, each as the bytes of a single font.</summary>
    public static IEnumerable<byte[]> Faces(byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("The font collection is damaged.");
        var count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (count == 0 || count > MaximumFaces || 12 + 4 * count > data.Length) throw new InvalidDataException("The font collection is damaged.");
        for (var i = 0; i < (int)count; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * i));
            yield return Extract(data, offset);
        }
    }

    /// <summary>Copies the face whose table directory starts at <paramref name="directory"/> into a font of its own.</summary>
    public static byte[] Extract(byte[] data, uint directory)
    {
        try
        {
            var at = checked((int)directory);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 4));
            var header = 12 + 16 * tables;
            var size = (long)header;
            for (var i = 0; i < tables; i++)
            {
                var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 12 + 16 * i + 12));
                size += (length + 3) & ~3L;
            }
            if (size > data.Length) throw new InvalidDataException("The font collection is damaged.");

            var font = new byte[size];
            data.AsSpan(at, header).CopyTo(font);
            var next = header;
            for (var i = 0; i < tables; i++)
            {
                var record = 12 + 16 * i;
                var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + record + 8)));
                var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + record + 12)));
                data.AsSpan(offset, length).CopyTo(font.AsSpan(next));
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(record + 8), (uint)next);
                next += (length + 3) & ~3;
            }
            return font;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("The font collection is damaged.", e);
        }
    }
}
