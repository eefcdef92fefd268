using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Feria.Server.Hosting;

/// <summary>A second descriptor of a listening socket, for a server that takes the descriptor it is given as its own and closes it.</summary>
internal static class ListeningSocketCopy
{
    /// <summary>A new descriptor of <paramref name="socket"/>'s listening socket; Linux only.</summary>
    public static ulong Of(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("A listening socket can be handed to the service on Linux only.");
        var copy = Duplicate((int)socket.Handle);
        if (copy < 0) throw new IOException($"The listening socket could not be handed to the service (error {Marshal.GetLastPInvokeError()}).");
        return (ulong)copy;
    }

    // A plain import: LibraryImport would need unsafe code in the whole project for this one call.
    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Duplicate(int descriptor);
}
