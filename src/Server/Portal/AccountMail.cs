/*
 * Composes the two mails that carry a one-time link, an invitation and a password reset, and hands
 * each to the PortalMail it is given. Both sending methods return that mail's own task, so its yes
 * or no reaches the caller unchanged. The link arrives ready made, and its lifetime is only put
 * into words here, by Span.
 */
using System.Globalization;

namespace Feria.Server.Portal;

/// <summary>The portal's messages with one-time links, in Spanish, as plain text.</summary>
public static class AccountMail
{
    public const string InvitationSubject = "Invitación al portal de la feria";
    public const string ResetSubject = "Nueva contraseña para el portal de la feria";

    public static Task<bool> SendInvitation(PortalMail mail, string email, string? standName, string link, TimeSpan lifetime, CancellationToken cancellation) =>
        mail.SendAsync(email, InvitationSubject, $"""
            Hola:

            La organización de {mail.FairName} te invita al portal de expositores y organizadores{(standName is null ? "" : $", para el stand «{standName}»")}.
            Para elegir tu contraseña y entrar, abre este enlace. Sirve una sola vez, durante {Span(lifetime)}:

            {link}

            Si no esperabas esta invitación, no hagas nada: sin el enlace nadie puede usarla.
            """, cancellation);

    public static Task<bool> SendReset(PortalMail mail, string email, string link, TimeSpan lifetime, CancellationToken cancellation) =>
        mail.SendAsync(email, ResetSubject, $"""
            Hola:

            Para elegir una contraseña nueva para tu cuenta del portal de {mail.FairName} ({email}), abre este enlace.
            Sirve una sola vez, durante {Span(lifetime)}:

            {link}

            Si no lo pediste, no hagas nada: tu contraseña sigue siendo la misma.
            """, cancellation);

    /// <summary>
    /// Whole days are said in days: 7 days gives "7 días" and 24 hours "1 día". Anything else falls
    /// to hours or minutes, rounded down so that the text does not promise more than the link
    /// lasts: 36 hours is 1.5 days, so "36 horas", and 45.5 minutes gives "45 minutos". Under a
    /// minute the figure is raised to 1, so that it never says zero.
    /// </summary>
    private static string Span(TimeSpan lifetime) =>
        lifetime.TotalDays >= 1 && lifetime.TotalDays == Math.Floor(lifetime.TotalDays)
            ? $"{lifetime.TotalDays.ToString(CultureInfo.InvariantCulture)} día{(lifetime.TotalDays == 1 ? "" : "s")}"
            : lifetime.TotalHours >= 1 ? $"{Math.Floor(lifetime.TotalHours).ToString(CultureInfo.InvariantCulture)} horas"
            : $"{Math.Max(1, Math.Floor(lifetime.TotalMinutes)).ToString(CultureInfo.InvariantCulture)} minutos";
}
