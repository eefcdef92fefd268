using System.Diagnostics;
using Feria.Engine.Logging;

namespace Feria.Engine.Platform;

/// <summary>
/// Opens addresses with the desktop's own opener (xdg-open on Linux, open on macOS, the shell's file association on
/// Windows). The address is passed as a single argument, never through a command shell.
/// </summary>
public sealed class DesktopSystemHandler(Log log) : ISystemHandler
{
    public void Open(string address)
    {
        log.Info("Opening: " + address);
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(address);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"No system handler could open '{address}': {e.Message}");
        }
    }
}
