using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Feria.Server.Portal;

/// <summary>Sends the portal's mail through the configured SMTP server (MailKit); without one, <see cref="IsConfigured"/> is false.</summary>
public sealed class PortalMail(SmtpSettings? settings, ILogger<PortalMail> log)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public bool IsConfigured => settings is not null;

    /// <summary>Sends one plain-text message; false (and a log line without any secret) when the server could not take it.</summary>
    public async Task<bool> SendAsync(string to, string subject, string text, CancellationToken cancellation = default)
    {
        if (settings is null) return false;
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.From));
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
            log.LogWarning("Portal mail to {To} through {Server} failed: {Reason}", to, settings, e.Message);
            return false;
        }
    }
}
