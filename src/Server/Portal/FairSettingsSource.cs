using System.Security.Cryptography;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Microsoft.AspNetCore.DataProtection;

namespace Feria.Server.Portal;

/// <summary>
/// The fair's settings as the service uses them: the stored ones where set, else the configuration's (Feria:TimeZone,
/// Feria:Smtp), else the built-in defaults. They are read from the store once per request (one row) and not kept
/// longer, so that a change made on any instance of the fair holds on every instance from its next request on.
/// </summary>
public sealed class FairSettingsSource(IContentStore store, ContentServerOptions options, IDataProtectionProvider protection,
    IHttpContextAccessor requests, ILogger<FairSettingsSource> log)
{
    /// <summary>The fair's name where none is set.</summary>
    public const string DefaultName = "Feria Virtual";

    private static readonly object RequestKey = new();
    private readonly IDataProtector _passwords = SmtpPasswordSeal.Of(protection);

    /// <summary>The stored settings: this request's reading of them, or a fresh one outside a request.</summary>
    public FairSettings Stored
    {
        get
        {
            var items = requests.HttpContext?.Items;
            if (items is not null && items.TryGetValue(RequestKey, out var read) && read is FairSettings settings) return settings;
            settings = store.ReadFairSettings();
            if (items is not null) items[RequestKey] = settings;
            return settings;
        }
    }

    public string Name => NameOf(Stored);

    /// <summary>The stored time zone, else the configuration's, else the machine's.</summary>
    public TimeZoneInfo Zone => ZoneOf(Stored, options.FairTimeZone);

    /// <summary>The stored mail server when one is stored (with its password opened), else the configuration's; null: no mail.</summary>
    public SmtpSettings? Smtp()
    {
        var stored = Stored;
        if (stored.SmtpHost is null) return options.Smtp;
        string? password = null;
        if (stored.SealedSmtpPassword is { } sealedPassword)
        {
            try
            {
                password = _passwords.Unprotect(sealedPassword);
            }
            catch (CryptographicException)
            {
                // Sealed under keys this instance cannot read (another key secret): mail goes without it and fails there.
                log.LogWarning("Fair settings: the stored mail server password cannot be opened with this instance's keys (Feria:PortalKeySecret); store it again.");
            }
        }
        return SmtpOf(stored, password);
    }

    /// <summary>Seals an SMTP password for the store.</summary>
    public string Seal(string password) => _passwords.Protect(password);

    /// <summary>Saves the settings; this request reads them anew afterwards.</summary>
    public void Save(FairSettings settings, StoredPicture? newLogo)
    {
        store.SaveFairSettings(settings, newLogo);
        requests.HttpContext?.Items.Remove(RequestKey);
    }

    public static string NameOf(FairSettings stored) => stored.Name ?? DefaultName;

    public static TimeZoneInfo ZoneOf(FairSettings stored, TimeZoneInfo? configured)
    {
        if (stored.TimeZone is { } id)
        {
            try
            {
                return TimeZoneInfo.FindSystemTimeZoneById(id);
            }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                // Stored on a machine that knew it; this one does not: the configured zone, rather than no page at all.
            }
        }
        return configured ?? TimeZoneInfo.Local;
    }

    /// <summary>The stored mail server with its opened password; the sender's name is the fair's when the address has none.</summary>
    public static SmtpSettings SmtpOf(FairSettings stored, string? password) => new()
    {
        Host = stored.SmtpHost ?? throw new ArgumentException("no mail server is stored", nameof(stored)),
        Port = stored.SmtpPort ?? 587,
        From = stored.SmtpSender ?? "",
        User = stored.SmtpUser,
        Password = password,
    };
}
