using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Solvarin.Desktop;

/// <summary>
/// Finds functions that a loaded ELF shared library contains but does not export, through the symbol table
/// the library carries (the window library inside raylib keeps its own functions hidden).
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>
    /// The address of <paramref name="name"/> in the library that exports <paramref name="anchor"/> (a function
    /// found through <paramref name="library"/>), or null with the reason. The anchor's own entry in the table must
    /// lie at its exported address, so a table that does not belong to the loaded file is never trusted.
    /// </summary>
    public static IntPtr? Find(IntPtr library, string anchor, string name, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "not an ELF system";
            return null;
        }
        if (!NativeLibrary.TryGetExport(library, anchor, out var anchorAddress))
        {
            reason = anchor + " is not exported";
            return null;
        }
        string path;
        IntPtr loadBase;
        try
        {
            if (!Where(anchorAddress, out path, out loadBase)) path = "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            (path, loadBase) = ("", IntPtr.Zero);
        }
        if (path.Length == 0)
        {
            reason = "the library's file is not known";
            return null;
        }
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = Functions(File.ReadAllBytes(path), [anchor, name]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = "cannot read " + path + ": " + e.Message;
            return null;
        }
        if (!symbols.TryGetValue(anchor, out var anchorValue) || !symbols.TryGetValue(name, out var value))
        {
            reason = path + " has no symbol table entry for " + name;
            return null;
        }
        if ((ulong)loadBase + anchorValue != (ulong)anchorAddress)
        {
            reason = path + " does not match the loaded library";
            return null;
        }
        return (IntPtr)((ulong)loadBase + value);
    }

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

    private static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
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
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = Section(elf, elf.Slice(sectionTable + link * sectionSize, 64));
            if (entrySize < 24) throw new InvalidDataException("bad symbol size");
            for (var at = 0; at + entrySize <= table.Length; at += entrySize)
            {
                var symbol = table.Slice(at, 24);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symbolName = Encoding.ASCII.GetString(rest[..end]);
                if (names.Contains(symbolName)) found.TryAdd(symbolName, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header) =>
        elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])),
            checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])));

    private static bool Where(IntPtr address, out string path, out IntPtr loadBase)
    {
        path = "";
        loadBase = IntPtr.Zero;
        DlInfo info;
        try
        {
            if (dladdr(address, out info) == 0) return false;
        }
        catch (EntryPointNotFoundException)
        {
            // Before glibc 2.34 dladdr lives in libdl.
            if (dladdrOld(address, out info) == 0) return false;
        }
        if (info.FileName == IntPtr.Zero) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.Base;
        return path.Length > 0 && File.Exists(path);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, out DlInfo info);

    [DllImport("libdl.so.2", EntryPoint = "dladdr")]
    private static extern int dladdrOld(IntPtr address, out DlInfo info);
}
