/*
 * Shows and changes the fair's settings kept in the store, and works out the mail server from
 * them. "fair show" prints each value, or the default that applies when none is stored. "fair set"
 * reads the current settings, lets FairSettingsRules apply the typed options, then settles
 * password and logo and saves once at the end, so a refusal on the way leaves the settings as they
 * were. Smtp and "fair set" both reach the key ring through Protection, because a password can be
 * opened only with the keys it was sealed under.
 */
using System.CommandLine;
using System.Globalization;
using Feria.Server.Media;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Microsoft.AspNetCore.DataProtection;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

/// <summary>
/// `feria-server fair show|set`: the fair's own settings in the store (name, dates, time zone, brand colour, logo, mail
/// server), the same the portal's settings page changes. The mail server's password is read from standard input and
/// stored sealed by the portal's key ring; it is never printed.
/// </summary>
public static class FairCommand
{
    /// <summary>
    /// The input reader goes to "set" alone, which reads the mail server's password from it;
    /// passing it in lets the caller choose the source.
    /// </summary>
    public static Command Create(TextReader input)
    {
        var fair = new Command("fair", "Shows and changes the fair's settings: name, dates, time zone, brand colour, logo, mail server.");
        fair.Subcommands.Add(Show());
        fair.Subcommands.Add(Set(input));
        return fair;
    }

    private static Command Show()
    {
        var data = Data();
        var database = Database();
        var command = new Command("show", "Shows the fair's settings (never the mail server's password: only whether one is stored).") { data, database };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database));
            var s = store.ReadFairSettings();
            // The service's configuration is read without overrides, to tell which value applies
            // where the store has none.
            var configured = ServeConfiguration.Read(new Dictionary<string, string?>(), Directory.GetCurrentDirectory());
            // The picture is fetched only when the settings name a logo; if none is found, the
            // line below says "(none)".
            var logo = s.Logo is null ? null : store.FindFairLogo();
            // Labels are padded to 15 characters, which fits the longest, "SMTP password:" with
            // 14, and TrimEnd drops the padding after an empty value. The port stays blank without
            // a stored host, since 587 would then describe no stored server.
            foreach (var (label, value) in new[]
            {
                ("Name", s.Name ?? $"(not set: {FairSettingsSource.DefaultName})"),
                ("Starts", Date(s.Starts)), ("Ends", Date(s.Ends)),
                ("Time zone", s.TimeZone ?? $"(not set: {ZoneDefault(configured)})"),
                ("Colour", s.Colour ?? "(not set)"),
                ("Logo", logo is null ? "(none)" : $"{logo.Name} ({logo.Bytes.Length} bytes)"),
                ("SMTP host", s.SmtpHost ?? $"(not set: {HostDefault(configured)})"),
                ("SMTP port", s.SmtpHost is null ? "" : (s.SmtpPort ?? 587).ToString(CultureInfo.InvariantCulture)),
                ("SMTP user", s.SmtpUser ?? ""),
                ("SMTP sender", s.SmtpSender ?? ""),
                ("SMTP password", s.SealedSmtpPassword is null ? "(none)" : "stored"),
            })
                output.WriteLine($"{label + ":",-15} {value}".TrimEnd());
            return 0;
        });
        return command;
    }

    private static Command Set(TextReader input)
    {
        var data = Data();
        var database = Database();
        // The text options have three states: null when not given, which keeps the stored value,
        // "" to take it away, and any other text as the new value. Text refuses an empty value
        // only for required options, so "" gets through here.
        var name = Text("--name", "NAME", $"The fair's name, shown in the portal, its mails and the posters (default \"{FairSettingsSource.DefaultName}\"); \"\" takes it away.");
        var starts = Text("--starts", "DATE", "The first day of the fair (YYYY-MM-DD); \"\" takes it away.");
        var ends = Text("--ends", "DATE", "The last day of the fair (YYYY-MM-DD), not before the first; \"\" takes it away.");
        var zone = Text("--time-zone", "ZONE", $"The fair's time zone (America/Mexico_City), for the scan figures; \"\" goes back to the setting {ServeConfiguration.TimeZoneKey}.");
        var colour = Text("--colour", "#RRGGBB", "The portal's brand colour, under white text: a contrast of at least 4.5:1 with white; \"\" takes it away.");
        var logo = Text("--logo", "FILE", "The fair's logo for the portal's top bar (PNG or JPEG).");
        var noLogo = Flag("--no-logo", "Takes the fair's logo away.");
        var host = Text("--smtp-host", "HOST", $"The mail server for invitations and password links; \"\" goes back to the settings {ServeConfiguration.SmtpSection}:*.");
        // The port is taken as text, unlike --limit elsewhere, so that it goes through
        // FairSettingsRules with the other typed values and its problems are listed with theirs.
        var port = Text("--smtp-port", "PORT", "Its port (587 by default, with STARTTLS when offered; 465: TLS from the start).");
        var user = Text("--smtp-user", "USER", "The user to authenticate as; \"\" for none.");
        var sender = Text("--smtp-sender", "ADDRESS", "The sender's address (feria@example.org or \"Feria <feria@example.org>\").");
        var password = Flag("--smtp-password-stdin", "Reads the mail server's password from standard input (one line) and stores it sealed.");
        var noPassword = Flag("--no-smtp-password", "Takes the stored mail server password away.");
        var command = new Command("set", """
            Changes the settings given and keeps the others. Every instance of the fair uses a change from its next
            request on. The stored time zone and mail server win over the settings Feria:TimeZone and Feria:Smtp:*.
            """) { name, starts, ends, zone, colour, logo, noLogo, host, port, user, sender, password, noPassword, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            // Contradicting options are refused before a file is read or the store is opened.
            if (parsed.GetValue(noLogo) && parsed.GetValue(logo) is not null) throw new UsageException("fair set: give --logo or --no-logo, not both.");
            if (parsed.GetValue(noPassword) && parsed.GetValue(password)) throw new UsageException("fair set: give --smtp-password-stdin or --no-smtp-password, not both.");
            // The picture is read and checked before the store is opened; an unusable one throws a
            // UsageException, and without --logo it stays null.
            var picture = parsed.GetValue(logo) is { } path ? CatalogueInput.Picture("logo", path, PictureUse.Logo) : null;
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database));
            var current = store.ReadFairSettings();
            var (settings, problems) = FairSettingsRules.Apply(current, new FairSettingsRules.Typed
            {
                Name = parsed.GetValue(name), Starts = parsed.GetValue(starts), Ends = parsed.GetValue(ends), TimeZone = parsed.GetValue(zone),
                Colour = parsed.GetValue(colour), SmtpHost = parsed.GetValue(host), SmtpPort = parsed.GetValue(port),
                SmtpUser = parsed.GetValue(user), SmtpSender = parsed.GetValue(sender),
            });
            // Every problem is printed, not just the first, so the user can correct them in one
            // go. Status 2 leaves before the password is asked for and before anything is saved.
            if (problems.Count > 0)
            {
                foreach (var problem in problems) error.WriteLine($"feria-server: --{problem.Field}: {problem.Reason}.");
                return 2;
            }
            // Starts from the stored sealed password, so a run that does not mention the password
            // keeps it without opening the key ring.
            var sealedPassword = current.SealedSmtpPassword;
            if (parsed.GetValue(password))
            {
                var typed = PasswordInput.Read(input, error);
                if (string.IsNullOrEmpty(typed)) return Fail(error, "feria-server: give the mail server's password on standard input (one line).", 2);
                if (FairSettingsRules.Password(typed) is { } problem) return Fail(error, $"feria-server: --smtp-password-stdin: {problem.Reason}.", 2);
                // The host is taken from the settings after the change, so one run may give
                // --smtp-host and the password together, and a host stored earlier serves as well.
                if (settings.SmtpHost is null) return Fail(error, "feria-server: --smtp-password-stdin: a password needs the mail server's host (--smtp-host).", 2);
                // Only the sealed form goes into the settings. Protection gets the same --data and
                // --database as the store, since the two decide which secret the keys are under.
                sealedPassword = SmtpPasswordSeal.Of(Protection(store, parsed.GetValue(data), parsed.GetValue(database))).Protect(typed);
            }
            // A password belongs to its host: when the settings end up without one, the stored
            // password goes too, even without --no-smtp-password.
            if (parsed.GetValue(noPassword) || settings.SmtpHost is null) sealedPassword = null;
            // A new picture's name comes first, then --no-logo clears the name, and otherwise the
            // current logo stays.
            settings = settings with { SealedSmtpPassword = sealedPassword, Logo = picture?.Name ?? (parsed.GetValue(noLogo) ? null : current.Logo) };
            // The settings and the new picture go to the store in one call; picture is null when
            // no --logo was given.
            store.SaveFairSettings(settings, picture);
            output.WriteLine($"Fair settings saved for '{FairSettingsSource.NameOf(settings)}'.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The mail server as the service would use it: the stored one (its password opened with the store's key ring)
    /// when stored, else the configuration's.
    /// </summary>
    internal static SmtpSettings? Smtp(IContentStore store, string? data, string? database, SmtpSettings? configured)
    {
        var stored = store.ReadFairSettings();
        // The stored host decides for the whole server: without it the configuration is used as it
        // is, and other stored mail fields are not mixed in.
        if (stored.SmtpHost is null) return configured;
        // The key ring is built only when a password is stored, so a mail server without one works
        // on PostgreSQL with no secret set.
        var password = stored.SealedSmtpPassword is { } sealedPassword
            ? SmtpPasswordSeal.Of(Protection(store, data, database)).Unprotect(sealedPassword)
            : null;
        return FairSettingsSource.SmtpOf(stored, password);
    }

    // The store's key ring under the secret the service has: Feria:PortalKeySecret, else a data folder's own file. A
    // PostgreSQL store with no secret set would seal under keys no instance can open: refused.
    private static IDataProtectionProvider Protection(IContentStore store, string? data, string? database)
    {
        var settings = ServeConfiguration.Read(new Dictionary<string, string?>(), Directory.GetCurrentDirectory());
        // An empty setting counts as no secret; one of 1 to 15 characters is refused on the next
        // line, and 16 is the shortest accepted.
        var secret = settings[ServeConfiguration.PortalKeySecretKey] is { Length: > 0 } s ? s : null;
        if (secret is { Length: < 16 }) throw new UsageException($"setting {ServeConfiguration.PortalKeySecretKey} must have at least 16 characters.");
        // Follows the choice in CatalogueStore.Open and must stay in step with it: --data means a
        // folder even when FERIA_DATABASE is set, and without either option the variable decides.
        var onFolder = data is not null || ContentStores.DatabaseOrEnvironment(database) is null;
        if (!onFolder && secret is null)
            throw new UsageException($"the mail server's password is sealed with the portal's keys: set {ServeConfiguration.PortalKeySecretKey} "
                + "(environment Feria__PortalKeySecret) to the secret the instances on PostgreSQL have, and run again.");
        // The folder is passed only when the store is on one; on PostgreSQL the check above has
        // made sure that a secret is there.
        var keySecret = PortalKeySecret.Resolve(secret, onFolder ? new DataFolder(data ?? DataFolder.DefaultPath) : null,
            settings[ServeConfiguration.PreviousPortalKeySecretKey] is { Length: >= 16 } previous ? previous : null);
        // A small container of its own supplies the key ring outside the running service. The
        // store is registered as a finished instance, which the container does not dispose, so it
        // still belongs to the caller.
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddSingleton(store);
        services.AddSingleton(keySecret);
        services.AddStoreKeyRing();
        return services.BuildServiceProvider().GetRequiredService<IDataProtectionProvider>();
    }

    /// <summary>
    /// Tells which zone applies when none is stored: the configured one if it is not empty, else
    /// the machine's.
    /// </summary>
    private static string ZoneDefault(IConfiguration configured) =>
        configured[ServeConfiguration.TimeZoneKey] is { Length: > 0 } zone
            ? $"setting {ServeConfiguration.TimeZoneKey}, {zone}"
            : "the machine's, " + TimeZoneInfo.Local.Id;

    private static string HostDefault(IConfiguration configured) =>
        configured[ServeConfiguration.SmtpSection + ":Host"] is { Length: > 0 } host
            ? $"setting {ServeConfiguration.SmtpSection}:Host, {host}"
            : "no mail is sent";

    private static string Date(DateOnly? date) => date?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "(not set)";

    /// <summary>
    /// Writes the line and hands the status back, so a check can report and leave the action in one
    /// return statement.
    /// </summary>
    private static int Fail(TextWriter error, string text, int status)
    {
        error.WriteLine(text);
        return status;
    }
}
