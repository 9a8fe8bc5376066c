/*
 * Finds the addresses of named functions by walking an ELF file's section headers to its symbol
 * table and looking up each function's name in the linked string table. Functions is the entry
 * point and turns range and overflow errors from Read and Section into InvalidDataException, so
 * callers meet one exception type for bad files.
 */
using System.Buffers.Binary;
using System.Text;

namespace Solvarin.Desktop;

/// <summary>Reads the function symbols of a 64-bit little-endian ELF file's full symbol table (Linux).</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The section type of the full symbol table; the dynamic symbol table has another type and is
    /// passed over.
    /// </summary>
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The values of the named function symbols in the file's full symbol table.</summary>
    internal static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        try
        {
            return Read(elf, names);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // An offset or size past the file (or past what a file can hold): a damaged or foreign file.
            throw new InvalidDataException("damaged section table", e);
        }
    }

    /// <summary>
    /// Names that are not found are simply absent from the result, and a stripped file gives an
    /// empty one.
    /// </summary>
    private static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        // An offset beyond the int range throws here instead of wrapping round.
        var sectionTable = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = elf.Slice(sectionTable + s * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var table = Section(elf, header);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            // A symbol table's link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = Section(elf, elf.Slice(sectionTable + link * sectionSize, 64));
            // Each entry is read as 24 bytes, and a size of 0 would keep the loop below from
            // advancing.
            if (entrySize < 24) throw new InvalidDataException("bad symbol size");
            for (var at = 0; at + entrySize <= table.Length; at += entrySize)
            {
                var symbol = table.Slice(at, 24);
                // The low four bits hold the symbol's type, the high four its binding.
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Functions the file imports but does not define have the value 0.
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symbolName = Encoding.ASCII.GetString(rest[..end]);
                // When a name occurs more than once, the first value stays.
                if (names.Contains(symbolName)) found.TryAdd(symbolName, value);
            }
        }
        return found;
    }

    /// <summary>
    /// Takes the section's file offset and size from its header; a range outside the file makes
    /// Slice throw.
    /// </summary>
    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header) =>
        elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])),
            checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])));
}
