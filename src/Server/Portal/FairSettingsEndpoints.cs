/*
 * Serves the fair's settings form, saves it, and gives out the stylesheet and logo made from what
 * was saved. Form and Save both draw the page through Page: Form with the stored values, Save with
 * the typed ones when something was refused. Save checks the text fields, the mail password and
 * the logo before it stores anything, so a refused form changes nothing. BrandStyle and Logo read
 * what is stored at each request and let browsers keep the answer for a day.
 */
using System.Globalization;
using Feria.Server.Hosting;
using Feria.Server.Media;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Portal;

/// <summary>The fair's settings page (organisers), and the brand's stylesheet and logo that every page's top bar uses.</summary>
public static class FairSettingsEndpoints
{
    // The page's Spanish names of the fields, before each reason.
    private static readonly Dictionary<string, string> Labels = new(StringComparer.Ordinal)
    {
        ["name"] = "Nombre", ["starts"] = "Empieza", ["ends"] = "Termina", ["time-zone"] = "Zona horaria", ["colour"] = "Color",
        ["smtp-host"] = "Servidor", ["smtp-port"] = "Puerto", ["smtp-user"] = "Usuario", ["smtp-sender"] = "Remitente",
        ["smtp-password"] = "Contraseña",
    };

    public static IResult Form(HttpContext context, FairSettingsSource fair, ContentServerOptions options) =>
        Page(context, fair, options, Values(fair.Stored), new Dictionary<string, string>(), PortalResults.DoneNotice(context.Request));

    /// <summary>
    /// Gathers the problems of every part first, so that the organiser sees them all at once, and
    /// only then writes. A form that cannot be read at all ends earlier, with an error page and the
    /// status that the reader gave.
    /// </summary>
    public static async Task<IResult> Save(HttpContext context, FairSettingsSource fair, ContentServerOptions options)
    {
        var user = PortalUser.From(context.User)!;
        var (form, unread, status) = await PortalForm.ReadAsync(context, withPicture: true);
        if (form is null) return PortalResults.Error(user, "No se pudo guardar", unread!, status);
        // Read once and used to the end: the typed fields are applied on top of it, and the
        // password and logo that the form leaves alone are carried over from it.
        var current = fair.Stored;
        var typed = new FairSettingsRules.Typed
        {
            Name = form.Text("name"), Starts = form.Text("starts"), Ends = form.Text("ends"), TimeZone = form.Text("time-zone"),
            Colour = form.Text("colour"), SmtpHost = form.Text("smtp-host"), SmtpPort = form.Text("smtp-port"),
            SmtpUser = form.Text("smtp-user"), SmtpSender = form.Text("smtp-sender"),
        };
        var (settings, found) = FairSettingsRules.Apply(current, typed);
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        // TryAdd keeps the first problem found for each field. A reason's own full stop is trimmed
        // before one is added, so the sentence ends in just one. Each field that the rules can
        // report needs its entry in Labels, or this lookup throws.
        foreach (var problem in found) problems.TryAdd(problem.Field, $"{Labels[problem.Field]}: {problem.SpanishReason.TrimEnd('.')}.");

        // An empty box means no change, so it is not checked. Further down, an empty mail server
        // or the box that clears the password wins over a new password typed in the same form.
        var password = form.Password("smtp-password");
        if (password.Length > 0 && FairSettingsRules.Password(password) is { } passwordProblem)
            problems["smtp-password"] = $"{Labels["smtp-password"]}: {passwordProblem.SpanishReason}.";
        // Stays null when no file came or when it was refused; the refusal is then among the
        // problems, so a null that reaches the saving step means that no new logo was sent.
        StoredPicture? logo = null;
        if (form.File("logo") is { } file)
        {
            var (picture, pictureProblem) = await PortalPictures.ReadAsync(context, file, PictureUse.Logo, "Logotipo de la feria");
            if (pictureProblem is not null) problems["logo"] = pictureProblem;
            logo = picture;
        }
        if (problems.Count > 0)
        {
            // The page is drawn again with what was typed, not with what is stored, so that
            // nothing has to be written twice. The mail password is left out on purpose of this
            // list and has to be typed again.
            var shown = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["name"] = typed.Name, ["starts"] = typed.Starts, ["ends"] = typed.Ends, ["time-zone"] = typed.TimeZone,
                ["colour"] = typed.Colour, ["smtp-host"] = typed.SmtpHost, ["smtp-port"] = typed.SmtpPort,
                ["smtp-user"] = typed.SmtpUser, ["smtp-sender"] = typed.SmtpSender,
            };
            return Page(context, fair, options, shown, problems, null, StatusCodes.Status400BadRequest);
        }

        // The password: a new one sealed, the stored one kept, or none; a mail server taken away takes its password with it.
        var sealedPassword = settings.SmtpHost is null || form.Text("smtp-password-clear") == "si" ? null
            : password.Length > 0 ? fair.Seal(password)
            : current.SealedSmtpPassword;
        // A new logo wins over the box that removes the old one; without either, the stored logo's
        // name is kept.
        settings = settings with
        {
            SealedSmtpPassword = sealedPassword,
            Logo = logo?.Name ?? (form.Text("logo-remove") == "si" ? null : current.Logo),
        };
        // The picture goes along with the settings that name it; a null here means no new picture,
        // not that the logo is removed.
        fair.Save(settings, logo);
        return PortalResults.After(PortalPaths.FairSettings, "feria");
    }

    /// <summary>The stylesheet that gives the top bar and the buttons the fair's colour; the address names the colour, so it keeps.</summary>
    public static IResult BrandStyle(HttpContext context, FairSettingsSource fair)
    {
        // Only a colour as the checks store it reaches the stylesheet, whatever else the row may hold.
        var colour = fair.Stored.Colour is { Length: 7 } c && c[0] == '#' && c[1..].All(char.IsAsciiHexDigitLower) ? c : null;
        context.Response.Headers.CacheControl = "public, max-age=86400";
        context.Response.Headers.Remove("Pragma");
        // Without a valid colour the answer is an empty stylesheet, not an error, so the two brand
        // variables are simply left unset.
        return TypedResults.Content(colour is null ? "" : $":root {{ --brand: {colour}; --brand-2: {colour}; }}\n", "text/css; charset=utf-8");
    }

    /// <summary>The fair's logo as stored; its address names its digest, so it keeps.</summary>
    public static Results<FileContentHttpResult, NotFound> Logo(HttpContext context, IContentStore store)
    {
        if (store.FindFairLogo() is not { } logo) return TypedResults.NotFound();
        context.Response.Headers.CacheControl = "public, max-age=86400";
        context.Response.Headers.Remove("Pragma");
        return TypedResults.File(logo.Bytes, logo.Bytes.AsSpan().StartsWith("\x89PNG"u8) ? "image/png" : "image/jpeg");
    }

    /// <summary>
    /// The view learns only whether a mail password is stored, never the password. The logo and
    /// that flag come from the stored settings even when the values are typed ones, so after a
    /// refusal the page still shows the logo in use.
    /// </summary>
    private static IResult Page(HttpContext context, FairSettingsSource fair, ContentServerOptions options, IReadOnlyDictionary<string, string> values,
        IReadOnlyDictionary<string, string> problems, string? done, int status = StatusCodes.Status200OK)
    {
        var stored = fair.Stored;
        var view = new FairSettingsView
        {
            User = PortalUser.From(context.User)!,
            Values = values,
            Problems = problems,
            PasswordStored = stored.SealedSmtpPassword is not null,
            LogoPath = PortalPaths.FairLogo(stored),
            ConfiguredZone = (options.FairTimeZone ?? TimeZoneInfo.Local).Id,
            ConfiguredSmtp = options.Smtp?.ToString(),
            Done = done,
        };
        return PortalResults.Component<Components.FairSettingsPage>(new() { ["View"] = view }, status);
    }

    /// <summary>
    /// The keys match the form's field names and what Save shows again after a refusal. Unset
    /// values become empty text, and dates are written year first whatever the server's culture, as
    /// in 2030-05-09.
    /// </summary>
    private static Dictionary<string, string> Values(FairSettings stored) => new(StringComparer.Ordinal)
    {
        ["name"] = stored.Name ?? "",
        ["starts"] = stored.Starts?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "",
        ["ends"] = stored.Ends?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "",
        ["time-zone"] = stored.TimeZone ?? "",
        ["colour"] = stored.Colour ?? "",
        ["smtp-host"] = stored.SmtpHost ?? "",
        ["smtp-port"] = stored.SmtpPort?.ToString(CultureInfo.InvariantCulture) ?? "",
        ["smtp-user"] = stored.SmtpUser ?? "",
        ["smtp-sender"] = stored.SmtpSender ?? "",
    };
}
