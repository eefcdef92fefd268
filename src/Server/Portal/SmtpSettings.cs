namespace Feria.Server.Portal;

/// <summary>
/// The mail server that sends the portal's invitations and password links (settings Feria:Smtp:Host, Port, From,
/// User, Password). Without a host no mail goes out and the organiser copies each link instead. The password comes
/// from the settings or the environment only, and is never written anywhere.
/// </summary>
public sealed record SmtpSettings
{
    public required string Host { get; init; }

    /// <summary>587 by default (submission, with STARTTLS when the server offers it); 465 speaks TLS from the start.</summary>
    public int Port { get; init; } = 587;

    /// <summary>The sender's address, as in "Feria &lt;feria@example.org&gt;" or just the address.</summary>
    public required string From { get; init; }

    /// <summary>The user to authenticate as; none: no authentication.</summary>
    public string? User { get; init; }

    public string? Password { get; init; }

    // A record prints its members: keep the password out of every log line and message that shows the settings.
    public override string ToString() => $"{Host}:{Port} from {From}{(User is null ? "" : " as " + User)}";
}
