/*
 * Builds portal pages as HTML strings. Page supplies the whole document around a caller's body
 * and, for a signed-in user, fills the header from PortalNavigation; ErrorPage is a small card
 * passed through Page. Notice returns only a fragment, which a caller has to place in its body
 * itself. No state is kept between calls.
 */
using Feria.Server.Storage;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>The frame of every portal page: the top bar with the sections the account may open, the page, its notices.</summary>
public static class PortalLayout
{
    public const string HtmlType = "text/html; charset=utf-8";

    /// <summary>
    /// The body is inserted unchanged, so callers must hand over finished markup with its values
    /// already encoded. A section is highlighted only when current equals its path exactly:
    /// "/portal/cifras" marks an organiser's Cifras, while an exhibitor's needs the stand's own
    /// path.
    /// </summary>
    public static string Page(HttpContext context, string title, PortalUser? user, string body, string? current = null)
    {
        // Stays empty without a user, leaving just the brand link in the header.
        var nav = "";
        if (user is not null)
        {
            var links = PortalNavigation.Sections(user);
            var items = string.Concat(links.Select(l =>
                $"""<a href="{E(l.Item1)}"{(l.Item1 == current ? " class=\"current\" aria-current=\"page\"" : "")}>{E(l.Item2)}</a>"""));
            var role = PortalNavigation.RoleName(user.Role);
            // Signing out is a form button carrying a token because its route is mapped for POST
            // only; a plain link would not reach it.
            nav = $"""
                <nav class="sections">{items}</nav>
                <div class="who"><a class="email" href="{PortalPaths.OwnAccount}" title="Mi cuenta">{E(user.Email)}</a><span class="role">{role}</span>
                {PostButton(PortalPaths.SignOut, PortalSetup.FormToken(context), "Salir", "button ghost small")}</div>
                """;
        }
        return $"""
            <!DOCTYPE html>
            <html lang="es">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{E(title)} · Portal de la Feria Virtual</title>
            <link rel="icon" href="{PortalPaths.Icon}" type="image/svg+xml">
            <link rel="stylesheet" href="{PortalPaths.Style}">
            </head>
            <body>
            <header class="top"><a class="brand" href="{PortalPaths.Home}"><span class="mark">F</span>Feria Virtual <span class="sub">Portal</span></a>{nav}</header>
            <main>
            {body}
            </main>
            <footer>Feria Virtual · Portal de expositores y organizadores</footer>
            </body>
            </html>
            """;
    }

    public static string ErrorPage(HttpContext context, string title, string message, PortalUser? user) =>
        Page(context, title, user, $"""
            <section class="card narrow">
            <h1>{E(title)}</h1>
            <p>{E(message)}</p>
            <p><a class="button" href="{PortalPaths.Home}">Ir al inicio</a></p>
            </section>
            """);

    /// <summary>
    /// Null or empty text gives "", so callers can insert the result without checking first. A
    /// problem gets the role "alert", which screen readers announce at once, unlike "status".
    /// </summary>
    public static string Notice(string? text, bool problem = false) =>
        string.IsNullOrEmpty(text) ? "" : $"""<div class="notice {(problem ? "problem" : "done")}" role="{(problem ? "alert" : "status")}">{E(text)}</div>""";

    public static string RoleName(AccountRole role) => PortalNavigation.RoleName(role);
}
