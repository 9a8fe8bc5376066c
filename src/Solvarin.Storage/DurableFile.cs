using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Solvarin;

/// <summary>
/// File operations whose result is on the storage device when they return, so a finished save survives a
/// crash or a power cut. Replacing is one rename in one directory, so the target name always points at either
/// the old or the new complete file.
/// </summary>
internal static partial class DurableFile
{
    private const int CopyBufferBytes = 81920;

    /// <summary>Creates or truncates <paramref name="path"/>, writes the bytes and flushes them to the device.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Copies a file to a name that must not exist yet, flushed to the device. A partial copy left by a failure
    /// is removed; an existing file is never touched.
    /// </summary>
    public static void CopyToNew(string source, string destination)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var created = false;
        try
        {
            using var output = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            created = true;
            input.CopyTo(output, CopyBufferBytes);
            output.Flush(flushToDisk: true);
        }
        catch when (created)
        {
            TryDelete(destination);
            throw;
        }

        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
    }

    /// <summary>Renames a file to a name that must not exist yet, durably; an existing file is never touched.</summary>
    public static void MoveToNew(string source, string destination)
    {
        File.Move(source, destination, overwrite: false);
        if (!OperatingSystem.IsWindows())
        {
            FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        }
    }

    /// <summary>
    /// Makes <paramref name="destination"/> a flushed copy of <paramref name="source"/>, going through
    /// <paramref name="scratch"/> so the destination is only ever the old or the new complete file.
    /// </summary>
    public static void CopyReplacing(string source, string destination, string scratch)
    {
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        using (var output = new FileStream(scratch, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            input.CopyTo(output, CopyBufferBytes);
            output.Flush(flushToDisk: true);
        }

        Replace(scratch, destination);
    }

    /// <summary>Atomically renames <paramref name="source"/> over <paramref name="destination"/> and makes the rename durable.</summary>
    public static void Replace(string source, string destination)
    {
        if (OperatingSystem.IsWindows())
        {
            // Write-through makes the rename itself durable before the call returns.
            if (!MoveFileEx(source, destination, MoveFileReplaceExisting | MoveFileWriteThrough))
            {
                throw new IOException($"Could not move '{source}' over '{destination}'.", new Win32Exception(Marshal.GetLastPInvokeError()));
            }

            return;
        }

        // On Unix this is rename(2): atomic within one directory, the old file stays until the new one takes its name.
        File.Move(source, destination, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
    }

    /// <summary>
    /// Flushes a directory's entries (creations and renames) to the device. Windows has no such call for
    /// directories and relies on write-through renames instead.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var flags = OpenReadOnly | (OperatingSystem.IsLinux() ? LinuxCloseOnExec : OperatingSystem.IsMacOS() ? MacCloseOnExec : 0);
        var descriptor = Open(directory, flags);
        if (descriptor < 0)
        {
            throw new IOException($"Could not open directory '{directory}' to flush it (errno {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            // fsync on macOS leaves data in the drive's cache; F_FULLFSYNC pushes it to the medium.
            if (OperatingSystem.IsMacOS() && FileControl(descriptor, MacFullFsync) == 0)
            {
                return;
            }

            while (FileSync(descriptor) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == ErrorInterrupted)
                {
                    continue;
                }

                // A file system that cannot sync directories has nothing more to flush.
                if (error == ErrorInvalid)
                {
                    return;
                }

                throw new IOException($"Could not flush directory '{directory}' (errno {error}).");
            }
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Only a leftover scratch file; the next attempt overwrites or skips it.
        }
    }
}
