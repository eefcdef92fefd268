/*
 * Turns the settings as typed into a new FairSettings and a list of refusals, without saving
 * anything. Apply passes each field through its local Keep, which settles absent and blank text
 * itself and hands the rest, trimmed, to that field's parser. A parser returns either a value or a
 * CatalogueProblem, and a refused field keeps its current value. Rules that span fields run
 * afterwards on the merged result, so typed values are also checked against stored ones. Password
 * stands apart from Apply and has to be called separately.
 */
using System.Globalization;
using Feria.Server.Catalogue;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The checks of the fair's settings, shared by the portal's page and the `fair set` command: each field is given as
/// typed (null: not given, kept as it is; "": taken away, back to the default), and every refusal names its field
/// (as the command's option) with the reason in English and in Spanish.
/// </summary>
public static class FairSettingsRules
{
    /// <summary>
    /// These limits count UTF-16 chars. Apply's fields are measured after trimming, the password
    /// exactly as typed.
    /// </summary>
    public const int MaxZoneLength = 64;
    public const int MaxHostLength = 253;
    public const int MaxUserLength = 256;
    public const int MaxSenderLength = 320;
    public const int MaxPasswordLength = 256;

    /// <summary>The contrast a colour needs against white, as text on it and it as text on white (WCAG AA, normal text).</summary>
    public const double LeastContrast = 4.5;

    /// <summary>The settings as typed, by field; a field not in it is kept.</summary>
    public sealed record Typed
    {
        public string? Name { get; init; }
        public string? Starts { get; init; }
        public string? Ends { get; init; }
        public string? TimeZone { get; init; }
        public string? Colour { get; init; }
        public string? SmtpHost { get; init; }
        public string? SmtpPort { get; init; }
        public string? SmtpUser { get; init; }
        public string? SmtpSender { get; init; }
    }

    /// <summary>The settings with what was typed applied to <paramref name="current"/>, and every refusal (none: the settings may be saved).</summary>
    public static (FairSettings Settings, IReadOnlyList<CatalogueProblem> Problems) Apply(FairSettings current, Typed typed)
    {
        var problems = new List<CatalogueProblem>();
        // Settles one field. With a stored port of 587, null leaves 587, a blank text gives none
        // (null), "465" gives 465, and "abc" adds a problem and leaves 587.
        T Keep<T>(string? text, T now, Func<string, (T Value, CatalogueProblem? Problem)> parse, T none)
        {
            if (text is null) return now;
            if (text.Trim().Length == 0) return none;
            var (value, problem) = parse(text.Trim());
            if (problem is not null) problems.Add(problem);
            return problem is null ? value : now;
        }
        // The copy starts from current, so whatever is not listed here, such as the sealed
        // password, passes through unchanged.
        var settings = current with
        {
            Name = Keep(typed.Name, current.Name, FairName, null),
            Starts = Keep(typed.Starts, current.Starts, t => Date("starts", t), null),
            Ends = Keep(typed.Ends, current.Ends, t => Date("ends", t), null),
            TimeZone = Keep(typed.TimeZone, current.TimeZone, Zone, null),
            Colour = Keep(typed.Colour, current.Colour, Colour, null),
            SmtpHost = Keep(typed.SmtpHost, current.SmtpHost, Host, null),
            SmtpPort = Keep(typed.SmtpPort, current.SmtpPort, Port, null),
            SmtpUser = Keep(typed.SmtpUser, current.SmtpUser, User, null),
            SmtpSender = Keep(typed.SmtpSender, current.SmtpSender, Sender, null),
        };
        // Compares the merged dates, so typing only an end of 2027-03-10 against a stored start of
        // 2027-03-15 is refused. Equal dates pass (a fair of one day), and so does a fair with
        // only one of the two dates.
        if (settings.Starts is { } starts && settings.Ends is { } ends && ends < starts)
            problems.Add(new("ends", $"the fair cannot end ({Iso(ends)}) before it starts ({Iso(starts)})",
                $"la feria no puede terminar ({Iso(ends)}) antes de empezar ({Iso(starts)})"));
        if (settings.SmtpHost is not null && settings.SmtpSender is null)
            problems.Add(new("smtp-sender", "a mail server needs the sender's address", "un servidor de correo necesita la dirección del remitente"));
        // Taking the host away alone is refused while a port, user or sender is still stored; all
        // of them have to be cleared together. The cast to object lets the int? port and the
        // strings share one ?? chain.
        if (settings.SmtpHost is null && (settings.SmtpPort ?? (object?)settings.SmtpUser ?? settings.SmtpSender) is not null)
            problems.Add(new("smtp-host", "the mail server's port, user and sender need its host", "el puerto, el usuario y el remitente del servidor de correo necesitan su dirección"));
        // The settings come back even when there are problems, with the accepted fields already
        // changed and, after a refusal across fields, still in conflict. Callers must look at the
        // problems first.
        return (settings, problems);
    }

    /// <summary>An SMTP password as typed (not trimmed): at most 256 characters, no control characters.</summary>
    public static CatalogueProblem? Password(string password) =>
        password.Length > MaxPasswordLength || password.Any(char.IsControl)
            ? new("smtp-password", $"the password needs at most {MaxPasswordLength} characters and no control characters",
                $"la contraseña admite como máximo {MaxPasswordLength} caracteres y ningún carácter de control")
            : null;

    /// <summary>Relative luminance of an sRGB colour (WCAG 2's definition).</summary>
    public static double Luminance(int red, int green, int blue)
    {
        // Undoes the sRGB gamma for one channel from 0 to 255. Channel 10 (0.039) falls on the
        // straight part of the curve, channel 11 (0.043) on the power part.
        static double Linear(int channel)
        {
            var c = channel / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        // The weights add up to 1, so white has luminance 1 and black 0. ContrastWithWhite then
        // gives 1.05 / 1.05 = 1 for white and 1.05 / 0.05 = 21 for black.
        return 0.2126 * Linear(red) + 0.7152 * Linear(green) + 0.0722 * Linear(blue);
    }

    /// <summary>The contrast ratio of a colour against white, 1 to 21.</summary>
    public static double ContrastWithWhite(int red, int green, int blue) => 1.05 / (Luminance(red, green, blue) + 0.05);

    private static (string?, CatalogueProblem?) FairName(string text) =>
        CatalogueRules.Name(text, "name") is { } problem ? (null, problem) : (text, null);

    /// <summary>
    /// Needs the exact form, whatever the machine's culture: "2027-3-5" is refused for its missing
    /// zeros and "2027-02-30" because no such day exists.
    /// </summary>
    private static (DateOnly?, CatalogueProblem?) Date(string field, string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? (date, null)
            : (null, new(field, $"'{Shown(text)}' is not a date (YYYY-MM-DD, as 2027-03-15)", $"«{Shown(text)}» no es una fecha (AAAA-MM-DD, como 2027-03-15)"));

    private static (string?, CatalogueProblem?) Zone(string text)
    {
        var refused = new CatalogueProblem("time-zone", $"'{Shown(text)}' is not a time zone this machine knows (for example America/Mexico_City)",
            $"«{Shown(text)}» no es una zona horaria conocida (por ejemplo America/Mexico_City)");
        // The characters are checked before the system is asked. Identifiers with spaces or dots
        // are refused here, even where the machine would know them.
        if (text.Length > MaxZoneLength || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '-' or '+')) return (null, refused);
        try
        {
            // Keeps the identifier of the zone that was found, not the typed text.
            // FairSettingsSource looks it up again on use and falls back when that machine does
            // not know it.
            return (TimeZoneInfo.FindSystemTimeZoneById(text).Id, null);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return (null, refused);
        }
    }

    private static (string?, CatalogueProblem?) Colour(string text)
    {
        // The leading # is optional when typing; the stored form has it and is in lower case, so
        // "123A6B" becomes "#123a6b".
        var hex = text.StartsWith('#') ? text[1..] : text;
        if (hex.Length != 6 || !hex.All(char.IsAsciiHexDigit))
            return (null, new("colour", $"'{Shown(text)}' is not a colour (#rrggbb, as #123a6b)", $"«{Shown(text)}» no es un color (#rrggbb, como #123a6b)"));
        // Six hex digits always fit an int, and the shift by 16 leaves at most 255, so red needs
        // no mask. #123a6b splits into 18, 58 and 107.
        var rgb = int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var contrast = ContrastWithWhite(rgb >> 16, (rgb >> 8) & 0xff, rgb & 0xff);
        // Rounded down, because rounding to nearest could print a refused 4.499 as 4.50, which
        // reads as enough. #777777 has about 4.478, is shown as 4.47 and refused; #767676 has
        // about 4.54 and passes.
        var ratio = (Math.Floor(contrast * 100) / 100).ToString("0.00", CultureInfo.InvariantCulture);
        var spanishRatio = (Math.Floor(contrast * 100) / 100).ToString("0.00", CultureInfo.GetCultureInfo("es"));
        // Both messages spell the limit out (4.5 and 4,5), so they have to change together with
        // LeastContrast.
        if (contrast < LeastContrast)
            return (null, new("colour",
                $"#{hex.ToLowerInvariant()} is too light for white text on it (contrast {ratio}:1, at least 4.5:1 is needed); choose a darker colour",
                $"#{hex.ToLowerInvariant()} es demasiado claro para el texto blanco sobre él (contraste {spanishRatio}:1; hace falta al menos 4,5:1). Elige un color más oscuro."));
        return ("#" + hex.ToLowerInvariant(), null);
    }

    private static (string?, CatalogueProblem?) Host(string text) =>
        text.Length <= MaxHostLength && Uri.CheckHostName(text) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6
            ? (text, null)
            : (null, new("smtp-host", $"'{Shown(text)}' is not a host name or address", $"«{Shown(text)}» no es un nombre ni una dirección de servidor"));

    /// <summary>
    /// NumberStyles.None takes digits only, so "+587" and "5 87" are refused. A number too large
    /// for an int fails to parse and gets the same refusal as 0 or 65536.
    /// </summary>
    private static (int?, CatalogueProblem?) Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536
            ? (port, null)
            : (null, new("smtp-port", $"'{Shown(text)}' is not a port (1 to 65535; 587 for submission, 465 for TLS)",
                $"«{Shown(text)}» no es un puerto (de 1 a 65535; 587 para envío, 465 con TLS)"));

    private static (string?, CatalogueProblem?) User(string text) =>
        text.Length <= MaxUserLength && !text.Any(char.IsControl)
            ? (text, null)
            : (null, new("smtp-user", $"the user needs at most {MaxUserLength} characters and no control characters",
                $"el usuario admite como máximo {MaxUserLength} caracteres y ningún carácter de control"));

    /// <summary>
    /// The parser may accept a bare local part, hence the extra test for an @. The text is kept
    /// whole, display name included, as SmtpSettings.From receives it.
    /// </summary>
    private static (string?, CatalogueProblem?) Sender(string text) =>
        text.Length <= MaxSenderLength && !text.Any(char.IsControl) && MimeKit.MailboxAddress.TryParse(text, out var mailbox) && mailbox.Address.Contains('@')
            ? (text, null)
            : (null, new("smtp-sender", $"'{Shown(text)}' is not a sender's address (feria@example.org or Feria <feria@example.org>)",
                $"«{Shown(text)}» no es una dirección de remitente (feria@example.org o Feria <feria@example.org>)"));

    private static string Iso(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // What was typed, cut short and without control characters, to quote in a message.
    private static string Shown(string text)
    {
        // Control characters go first, so that the cut at 64 counts only what is shown; a longer
        // text ends up as 65 characters with the ellipsis.
        var clean = new string([.. text.Where(c => !char.IsControl(c))]);
        return clean.Length > 64 ? clean[..64] + "…" : clean;
    }
}
