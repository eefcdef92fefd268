using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Feria.Server.Portal;

/// <summary>
/// Sends the portal's mail through the mail server the fair's settings name at the moment of sending (MailKit);
/// without one, <see cref="IsConfigured"/> is false.
/// </summary>
public sealed class PortalMail
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly Func<SmtpSettings?> _settings;
    private readonly Func<string> _fairName;
    private readonly ILogger<PortalMail> _log;

    public PortalMail(SmtpSettings? settings, ILogger<PortalMail> log)
        : this(() => settings, () => FairSettingsSource.DefaultName, log)
    {
    }

    public PortalMail(Func<SmtpSettings?> settings, Func<string> fairName, ILogger<PortalMail> log)
    {
        _settings = settings;
        _fairName = fairName;
        _log = log;
    }

    public bool IsConfigured => _settings() is not null;

    /// <summary>The fair's name, as its messages say it.</summary>
    public string FairName => _fairName();

    /// <summary>Sends one plain-text message; false (and a log line without any secret) when the server could not take it.</summary>
    public async Task<bool> SendAsync(string to, string subject, string text, CancellationToken cancellation = default)
    {
        if (_settings() is not { } settings) return false;
        var message = new MimeMessage();
        var from = MailboxAddress.Parse(settings.From);
        // A bare sender's address goes out under the fair's name.
        if (string.IsNullOrEmpty(from.Name)) from.Name = FairName;
        message.From.Add(from);
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
        try
        {
            using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            bounded.CancelAfter(Timeout);
            await client.ConnectAsync(settings.Host, settings.Port, settings.Port == 465 ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTlsWhenAvailable, bounded.Token);
            if (settings.User is { Length: > 0 } user) await client.AuthenticateAsync(user, settings.Password ?? "", bounded.Token);
            await client.SendAsync(message, bounded.Token);
            await client.DisconnectAsync(quit: true, bounded.Token);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellation.IsCancellationRequested)
        {
            _log.LogWarning("Portal mail to {To} through {Server} failed: {Reason}", to, settings, e.Message);
            return false;
        }
    }
}
