using System.ComponentModel;
using System.Diagnostics;
using Feria.Engine.Logging;

namespace Feria.App.Platform;

/// <summary>
/// Hands a mail to the desktop's mail composer through xdg-email: subject, body, copy and blind-copy recipients, the
/// attachment and the recipient, each as its own argument (never through a command shell). Where no composer is
/// installed it does nothing and logs why.
/// </summary>
public sealed class DesktopMailComposer : IMailComposer
{
    public const string ComposerName = "xdg-email";

    /// <summary>The visitor's notice when no mail composer is installed.</summary>
    public const string NoComposerNotice = "No se puede preparar el correo: falta el programa xdg-email en este equipo.";

    /// <summary>The visitor's notice when the composer could not be started.</summary>
    public const string ComposerFailedNotice = "No se puede preparar el correo: el programa xdg-email no arrancó.";

    private readonly Log _log;
    private readonly Action<string>? _tell;

    /// <summary>A composer handing over to xdg-email as found on the PATH, if it is installed.</summary>
    public DesktopMailComposer(Log log, Action<string>? tell = null)
        : this(log, FindOnPath(ComposerName), tell)
    {
    }

    /// <param name="log">Where the hand-overs that could not be made are reported.</param>
    /// <param name="composer">The composer program, taking xdg-email's arguments; null when there is none.</param>
    /// <param name="tell">Tells the visitor, in a short Spanish notice, when a mail could not be handed over and what is missing.</param>
    public DesktopMailComposer(Log log, string? composer, Action<string>? tell = null)
    {
        _log = log;
        Composer = composer;
        _tell = tell;
    }

    /// <summary>The composer program that is started, or null when there is none.</summary>
    public string? Composer { get; }

    public void SendEmail(string subject, string body, string attachmentPath, string recipient, string ccRecipient, string bccRecipient)
    {
        if (Composer is null)
        {
            _log.Warning($"Mail: no mail composer was found ({ComposerName} is not installed); nothing was handed over.");
            _tell?.Invoke(NoComposerNotice);
            return;
        }
        var start = new ProcessStartInfo(Composer) { UseShellExecute = false };
        foreach (var argument in Arguments(subject, body, attachmentPath, recipient, ccRecipient, bccRecipient))
            start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start);
            if (process is not null) _ = ReportExitAsync(process);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Mail: the mail composer '{Composer}' could not be started: {e.Message}");
            _tell?.Invoke(ComposerFailedNotice);
        }
    }

    /// <summary>The composer's arguments; empty strings are left out, and so is an attachment that does not exist.</summary>
    internal List<string> Arguments(string subject, string body, string attachmentPath, string recipient, string ccRecipient, string bccRecipient)
    {
        var arguments = new List<string> { "--utf8" };
        AddOption(arguments, "--cc", ccRecipient);
        AddOption(arguments, "--bcc", bccRecipient);
        AddOption(arguments, "--subject", subject);
        AddOption(arguments, "--body", body);
        if (File.Exists(attachmentPath)) AddOption(arguments, "--attach", Path.GetFullPath(attachmentPath));
        else if (attachmentPath.Length > 0) _log.Warning($"Mail: the attachment '{attachmentPath}' does not exist; the mail is composed without it.");
        // A recipient is the one positional argument: one that starts like an option would be read as one.
        if (recipient.StartsWith('-')) _log.Warning($"Mail: the recipient '{recipient}' is not an address; the mail is composed without it.");
        else if (recipient.Length > 0) arguments.Add(recipient);
        return arguments;
    }

    private static void AddOption(List<string> arguments, string option, string value)
    {
        if (value.Length == 0) return;
        arguments.Add(option);
        arguments.Add(value);
    }

    private async Task ReportExitAsync(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0) _log.Warning($"Mail: the mail composer ended with exit code {process.ExitCode}.");
        }
    }

    private static string? FindOnPath(string program)
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
