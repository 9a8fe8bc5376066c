using System.Runtime.InteropServices;

namespace Solvarin.RoomServer;

/// <summary>The process's limit on open file descriptors (<c>RLIMIT_NOFILE</c>), which bounds its connections.</summary>
internal static class DescriptorLimit
{
    /// <summary>
    /// Descriptors the process holds besides its connections (assemblies, the log, the runtime's own), with room to
    /// spare: an idle node holds about 260, its silo, metrics and TLS included.
    /// </summary>
    public const int Reserved = 384;

    /// <summary>The current (soft) limit, or null where there is none to read (Windows).</summary>
    /// <remarks>The runtime raises the soft limit to the hard one as it starts, so this is the hard limit too.</remarks>
    public static long? Read()
    {
        int resource;
        if (OperatingSystem.IsLinux())
        {
            resource = 7;
        }
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            resource = 8;
        }
        else
        {
            return null;
        }

        Limit limit;
        try
        {
            if (GetLimit(resource, out limit) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library under another name: run without a limit of our own, as on Windows.
            return null;
        }

        // RLIM_INFINITY is all ones.
        return (ulong)limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, out Limit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        // rlim_t is an unsigned long.
        public nuint Current;
        public nuint Maximum;
    }
}
