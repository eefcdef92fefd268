using System.Runtime.InteropServices;

namespace Feria.Desktop.Tests;

/// <summary>Signals sent to the program under test, as a terminal's Ctrl+C or a session's shutdown sends them.</summary>
public static partial class Signals
{
    public const int Interrupt = 2, Terminate = 15;

    /// <summary>Sends <paramref name="signal"/> to the process; 0 when it was sent.</summary>
    public static int Send(int pid, int signal) => Kill(pid, signal);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
