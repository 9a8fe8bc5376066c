/*
 * Declares the system calls, flags and error numbers with which DurableFile makes renames durable.
 * On Linux and macOS, FlushDirectory opens a directory read-only, syncs its descriptor and closes
 * it; on Windows, Replace issues one write-through move instead. The imports record the system's
 * error, which a caller must read before its next such call replaces it.
 */
using System.Runtime.InteropServices;

namespace Solvarin;

internal static partial class DurableFile
{
    private const int OpenReadOnly = 0;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacCloseOnExec = 0x1000000;
    private const int MacFullFsync = 51;
    private const int ErrorInterrupted = 4;
    /// <summary>
    /// FlushDirectory treats this errno from fsync as finished, while ErrorInterrupted makes it
    /// call again.
    /// </summary>
    private const int ErrorInvalid = 22;

    private const uint MoveFileReplaceExisting = 0x1;
    private const uint MoveFileWriteThrough = 0x8;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FileSync(int descriptor);

    // Declared without the variadic tail: F_FULLFSYNC takes no argument, so the call is the same on every ABI.
    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int FileControl(int descriptor, int command);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);

    [DllImport("kernel32.dll", EntryPoint = "MoveFileExW", CharSet = CharSet.Unicode, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool MoveFileEx(string existingFileName, string newFileName, uint flags);
}
