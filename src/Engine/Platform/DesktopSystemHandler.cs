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
/// <param name="log">Where what was opened, and what could not be, is written.</param>
/// <param name="tell">Tells the visitor, in a short Spanish notice, when an address could not be handed over and what is missing.</param>
/// <param name="opener">The opener program; null: the desktop's own (xdg-open found on the PATH, open on macOS).</param>
public sealed class DesktopSystemHandler(Log log, Action<string>? tell = null, string? opener = null) : ISystemHandler
{
    public const string OpenerName = "xdg-open";

    /// <summary>The visitor's notice when no opener is installed.</summary>
    public const string NoOpenerNotice = "No se puede abrir la dirección: falta el programa xdg-open en este equipo.";

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel"];

    private readonly string? _opener = opener ?? (OperatingSystem.IsMacOS() ? "open" : FindOnPath(OpenerName));

    public void Open(string address)
    {
        log.Info("Opening: " + address);
        if (!IsAllowed(address))
        {
            log.Warning($"Not opened: '{address}' is not a web, mail or phone address.");
            return;
        }
        if (!OperatingSystem.IsWindows() && _opener is null)
        {
            log.Warning($"No system handler could open '{address}': {OpenerName} is not installed.");
            tell?.Invoke(NoOpenerNotice);
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(_opener!) { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(address);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"No system handler could open '{address}': {e.Message}");
            tell?.Invoke(NoOpenerNotice);
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
