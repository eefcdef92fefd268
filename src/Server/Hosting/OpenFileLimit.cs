using System.Runtime.InteropServices;

namespace Feria.Server.Hosting;

/// <summary>
/// The process's limit on open files, which bounds how many connections it can hold: read at start, the soft limit
/// raised to the hard limit where the system allows it. Each connection takes a file descriptor; a process out of them
/// cannot accept, and Kestrel's accept loop then spins.
/// </summary>
public static class OpenFileLimit
{
    // RLIMIT_NOFILE on Linux (every architecture .NET runs on); other systems are not asked.
    private const int LimitNoFile = 7;
    private const ulong Infinity = ulong.MaxValue;

    /// <summary>The soft limit after raising it, or null where it cannot be read (not Linux, or the call failed).</summary>
    public static long? RaiseToHardLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetLimit(LimitNoFile, out var limit) != 0) return null;
            if (limit.Soft < limit.Hard)
            {
                var raised = new ResourceLimit { Soft = limit.Hard, Hard = limit.Hard };
                if (SetLimit(LimitNoFile, ref raised) == 0) limit = raised;
            }
            return limit.Soft == Infinity || limit.Soft > long.MaxValue ? long.MaxValue : (long)limit.Soft;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>How many file descriptors the process has open now (0 where that cannot be seen).</summary>
    public static int FilesOpen()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // struct rlimit: two rlim_t, unsigned 64-bit on the 64-bit systems .NET runs on.
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Soft;
        public ulong Hard;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, out ResourceLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetLimit(int resource, ref ResourceLimit limit);
}
