using System.Runtime.InteropServices;

namespace Solvarin.Desktop;

/// <summary>
/// Finds functions that a loaded shared library contains but does not export, through the symbol table the
/// library's file carries (the window library inside raylib keeps its own functions hidden): ELF files on Linux,
/// Mach-O files on macOS.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// The address of <paramref name="name"/> in the library that exports <paramref name="anchor"/> (a function
    /// found through <paramref name="library"/>), or null with the reason. The anchor's own entry in the table must
    /// lie at its exported address, so a table that does not belong to the loaded file is never trusted.
    /// </summary>
    public static IntPtr? Find(IntPtr library, string anchor, string name, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            reason = "not an ELF or Mach-O system";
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
            var file = File.ReadAllBytes(path);
            symbols = OperatingSystem.IsMacOS() ? MachOSymbols.Functions(file, [anchor, name]) : ElfSymbols.Functions(file, [anchor, name]);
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

    private static bool Where(IntPtr address, out string path, out IntPtr loadBase)
    {
        path = "";
        loadBase = IntPtr.Zero;
        DlInfo info;
        if (OperatingSystem.IsMacOS())
        {
            if (dladdrMac(address, out info) == 0) return false;
        }
        else
        {
            try
            {
                if (dladdr(address, out info) == 0) return false;
            }
            catch (EntryPointNotFoundException)
            {
                // Before glibc 2.34 dladdr lives in libdl.
                if (dladdrOld(address, out info) == 0) return false;
            }
        }
        if (info.FileName == IntPtr.Zero) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        // ELF: where the file's first segment is mapped; Mach-O: where its header is, which MachOSymbols measures from.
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

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dladdr")]
    private static extern int dladdrMac(IntPtr address, out DlInfo info);
}
