using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Solvarin;

// The system calls behind CheckedFolder: openat and unlinkat on the folder's descriptor on Linux and macOS, and
// a folder handle that does not share deletion on Windows.
internal sealed partial class CheckedFolder
{
    private const int NoSuchFile = 2;
    private const int Interrupted = 4;
    private const int NotAFolder = 20;
    private const int LinuxTooManyLinks = 40;
    private const int MacTooManyLinks = 62;

    private const uint WindowsListFolder = 0x1;
    private const uint WindowsReadAttributes = 0x80;
    private const uint WindowsShareReadWrite = 0x3; // no share-delete: the folder cannot be renamed or removed meanwhile
    private const uint WindowsOpenExisting = 3;
    private const uint WindowsBackupSemantics = 0x02000000; // needed to open a folder
    private const uint WindowsOpenReparsePoint = 0x00200000; // the link itself, never its target

    // Flag values differ between the systems, and on Linux between architectures.
    private static int ReadOnlyFolder => OperatingSystem.IsMacOS()
        ? 0x100000 | 0x100 | 0x1000000 // O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm64
            ? 0x4000 | 0x8000 | 0x80000
            : 0x10000 | 0x20000 | 0x80000;

    private static int ReadOnlyNoLinkNoWait => OperatingSystem.IsMacOS()
        ? 0x100 | 0x4 | 0x1000000 // O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC
        : (RuntimeInformation.ProcessArchitecture is Architecture.Arm64 ? 0x8000 : 0x20000) | 0x800 | 0x80000;

    private static CheckedFolder? OpenUnix(string path, out string refusal)
    {
        refusal = "";
        int descriptor;
        do descriptor = OpenPath(path, ReadOnlyFolder);
        while (descriptor < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // O_NOFOLLOW refuses a link with ELOOP (ENOTDIR on some systems), O_DIRECTORY a file with ENOTDIR.
            if (error == NotAFolder || error == (OperatingSystem.IsMacOS() ? MacTooManyLinks : LinuxTooManyLinks))
            {
                refusal = path + " is a link or not a folder";
                return null;
            }
            throw new IOException($"Could not open the folder '{path}' (errno {error}).");
        }
        return new CheckedFolder(path, new SafeFileHandle(descriptor, ownsHandle: true));
    }

    private static CheckedFolder? OpenWindows(string path, out string refusal)
    {
        refusal = "";
        var opened = CreateFile(path, WindowsListFolder | WindowsReadAttributes, WindowsShareReadWrite, IntPtr.Zero,
            WindowsOpenExisting, WindowsBackupSemantics | WindowsOpenReparsePoint, IntPtr.Zero);
        if (opened.IsInvalid)
        {
            var error = Marshal.GetLastPInvokeError();
            opened.Dispose();
            throw new IOException($"Could not open the folder '{path}' (error {error}).");
        }
        var attributes = File.GetAttributes(opened);
        if ((attributes & FileAttributes.ReparsePoint) != 0 || (attributes & FileAttributes.Directory) == 0)
        {
            opened.Dispose();
            refusal = path + " is a link or not a folder";
            return null;
        }
        return new CheckedFolder(path, opened);
    }

    /// <summary>The plain entry <paramref name="name"/> opened for reading its times; null when it is missing or a link.</summary>
    private SafeFileHandle? OpenInside(string name)
    {
        int descriptor;
        do descriptor = OpenAt(Descriptor, name, ReadOnlyNoLinkNoWait);
        while (descriptor < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        return descriptor < 0 ? null : new SafeFileHandle(descriptor, ownsHandle: true);
    }

    private void DeleteInside(string name)
    {
        if (UnlinkAt(Descriptor, name, 0) == 0) return;
        var error = Marshal.GetLastPInvokeError();
        if (error == NoSuchFile) return;
        throw new IOException($"Could not remove '{name}' from '{Path}' (errno {error}).");
    }

    private int Descriptor => (int)handle.DangerousGetHandle();

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    private static extern int OpenAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
    private static extern int UnlinkAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("kernel32.dll", EntryPoint = "CreateFileW", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern SafeFileHandle CreateFile(string name, uint access, uint share, IntPtr security, uint disposition,
        uint flags, IntPtr template);
}
