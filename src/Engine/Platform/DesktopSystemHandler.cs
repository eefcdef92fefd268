using System.Diagnostics;
using Feria.Engine.Logging;

namespace Feria.Engine.Platform;

/// <summary>
/// Opens addresses with the desktop's own opener (xdg-open on Linux, open on macOS, the shell's file association on
/// Windows). The address is passed as a single argument, never through a command shell.
/// </summary>
/// <remarks>
/// Addresses come from outside (stand documents, QR codes), so only web, mail and phone addresses are handed on: a
/// local path, a "file:" address or an opener option ("-...") would otherwise open or run something on this machine.
/// </remarks>
public sealed class DesktopSystemHandler(Log log) : ISystemHandler
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel"];

    public void Open(string address)
    {
        log.Info("Opening: " + address);
        if (!IsAllowed(address))
        {
            log.Warning($"Not opened: '{address}' is not a web, mail or phone address.");
            return;
        }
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

    /// <summary>True for an address with a web, mail or phone scheme and no control characters.</summary>
    public static bool IsAllowed(string address)
    {
        var colon = address.IndexOf(':');
        if (colon <= 0 || address.Any(char.IsControl)) return false;
        var scheme = address[..colon];
        return AllowedSchemes.Any(s => s.Equals(scheme, StringComparison.OrdinalIgnoreCase));
    }
}
