using Feria.Server.Hosting;
using Feria.Server.Portal;

namespace Feria.Portal.Tests.Support;

/// <summary>The portal with a real mail server on 127.0.0.1 named in its settings.</summary>
public sealed class MailedPortalService : PortalService
{
    public const string Sender = "feria@feria.example";

    public MailServer Mail { get; } = new();

    protected override ContentServerOptions Options() =>
        base.Options() with { Smtp = new SmtpSettings { Host = "127.0.0.1", Port = Mail.Port, From = $"Feria <{Sender}>" } };

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Mail.Dispose();
    }
}
