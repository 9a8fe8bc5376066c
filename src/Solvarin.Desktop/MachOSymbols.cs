/*
 * Walks the load commands after the header to find the __TEXT address and the symbol table, then
 * scans that table for the requested names. Functions wraps Read so that damaged input surfaces as
 * InvalidDataException, which NativeSymbols.Find turns into a reason. Find adds the returned
 * offsets to the library's load base.
 */
using System.Buffers.Binary;
using System.Text;

namespace Solvarin.Desktop;

/// <summary>
/// Reads the function symbols of a 64-bit little-endian Mach-O file's symbol table (macOS), as offsets from the
/// file's header in memory: the value less the address the __TEXT segment (which starts with the header) asks for.
/// </summary>
internal static class MachOSymbols
{
    private const uint Magic64 = 0xFEEDFACF;
    private const uint SymbolTableCommand = 0x2;
    private const uint Segment64Command = 0x19;
    private const int HeaderSize = 32;
    private const int SymbolSize = 16;
    private const byte DebugTypes = 0xE0;
    private const byte TypeMask = 0x0E;
    private const byte DefinedInSection = 0x0E;

    /// <summary>The named function symbols (without the leading underscore) and their offsets from the header.</summary>
    internal static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        try
        {
            return Read(file, names);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // Slices past the end of the data and failed checked conversions land here;
            // NativeSymbols.Find catches InvalidDataException but neither of these two types.
            throw new InvalidDataException("damaged load commands", e);
        }
    }

    private static Dictionary<string, ulong> Read(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        if (file.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic64)
            throw new InvalidDataException("not a 64-bit little-endian Mach-O file (a universal file must be thinned first)");
        var commandCount = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        var at = HeaderSize;
        ulong? textAddress = null;
        (int Offset, int Count, int StringsOffset, int StringsSize)? table = null;
        for (var c = 0u; c < commandCount; c++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            var size = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]));
            // The type and size fields alone take 8 bytes, and a size of 0 would keep the walk on
            // the same command.
            if (size < 8) throw new InvalidDataException("bad load command size");
            var body = file.Slice(at, size);
            if (command == Segment64Command && Encoding.ASCII.GetString(body.Slice(8, 16)).TrimEnd('\0') == "__TEXT")
            {
                textAddress = BinaryPrimitives.ReadUInt64LittleEndian(body[24..]);
            }
            else if (command == SymbolTableCommand)
            {
                table = (Field(body, 8), Field(body, 12), Field(body, 16), Field(body, 20));
            }
            at = checked(at + size);
        }
        if (textAddress is not { } text || table is not { } t) throw new InvalidDataException("no __TEXT segment or symbol table");
        var symbols = file.Slice(t.Offset, checked(t.Count * SymbolSize));
        var strings = file.Slice(t.StringsOffset, t.StringsSize);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var s = 0; s < t.Count; s++)
        {
            var symbol = symbols.Slice(s * SymbolSize, SymbolSize);
            var type = symbol[4];
            // Types 0x0E and 0x0F both pass because the mask drops the lowest bit; 0x24 is skipped
            // for its 0x20 bit, and 0x01 because no section defines it.
            if ((type & DebugTypes) != 0 || (type & TypeMask) != DefinedInSection) continue;
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // Both values are unsigned, so a smaller one would wrap to a huge offset. With text
            // 0x100000000, value 0x100003F50 gives 0x3F50.
            if (value < text) continue;
            var rest = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
            var end = rest.IndexOf((byte)0);
            // IndexOf gives -1 without a terminator and 0 for an empty name; skipping both first
            // keeps rest[0] in range.
            if (end < 1 || rest[0] != (byte)'_') continue;
            var name = Encoding.ASCII.GetString(rest[1..end]);
            // A name that occurs twice keeps its first entry's offset.
            if (names.Contains(name)) found.TryAdd(name, value - text);
        }
        return found;
    }

    /// <summary>
    /// A field above int.MaxValue throws OverflowException instead of turning into a negative
    /// offset or count.
    /// </summary>
    private static int Field(ReadOnlySpan<byte> command, int offset) => checked((int)BinaryPrimitives.ReadUInt32LittleEndian(command[offset..]));
}
