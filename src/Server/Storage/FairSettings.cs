namespace Feria.Server.Storage;

/// <summary>
/// The fair's own settings as the store keeps them, one row for the whole fair: what is not set (null) falls back to
/// the service's configuration or the built-in default. The SMTP password is kept sealed by the portal's key ring,
/// never in the clear.
/// </summary>
public sealed record FairSettings
{
    public static readonly FairSettings None = new();

    public string? Name { get; init; }

    public DateOnly? Starts { get; init; }

    public DateOnly? Ends { get; init; }

    /// <summary>An IANA time zone name (America/Mexico_City).</summary>
    public string? TimeZone { get; init; }

    /// <summary>The brand colour, "#rrggbb".</summary>
    public string? Colour { get; init; }

    /// <summary>The stored logo's name (its digest, as pictures are named); its bytes are read apart.</summary>
    public string? Logo { get; init; }

    public string? SmtpHost { get; init; }

    public int? SmtpPort { get; init; }

    public string? SmtpUser { get; init; }

    public string? SmtpSender { get; init; }

    /// <summary>The SMTP password sealed by the portal's key ring; null when none is stored.</summary>
    public string? SealedSmtpPassword { get; init; }

    // A record prints its members: even sealed, the password stays out of log lines and messages.
    public override string ToString() =>
        $"FairSettings {{ Name = {Name}, Starts = {Starts}, Ends = {Ends}, TimeZone = {TimeZone}, Colour = {Colour}, Logo = {Logo}, "
        + $"Smtp = {SmtpHost}:{SmtpPort} as {SmtpUser} from {SmtpSender}, password {(SealedSmtpPassword is null ? "none" : "stored")} }}";
}
