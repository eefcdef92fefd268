using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Portal;

/// <summary>The exhibitors' and organisers' portal under /portal/: server-rendered pages in Spanish, forms that work without scripts.</summary>
public static class PortalApi
{
    private const string ContentPolicy =
        "default-src 'none'; img-src 'self'; style-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static IEndpointRouteBuilder MapPortal(this IEndpointRouteBuilder routes)
    {
        var portal = routes.MapGroup(PortalPaths.Root).AddEndpointFilter(SecurityHeaders);
        portal.MapGet("/", SignInEndpoints.Home);                                        // to the account's start page
        portal.MapGet("/estilo.css", Style);                                             // the stylesheet
        portal.MapGet("/icono.svg", Icon);                                               // the tab's icon
        portal.MapGet("/marca.css", FairSettingsEndpoints.BrandStyle);                   // the fair's colour; ?v=colour
        portal.MapGet("/logo-feria", FairSettingsEndpoints.Logo);                        // the fair's logo; ?v=digest
        portal.MapGet("/miniaturas/{picture}", Thumbnails.Get);                          // a stored picture, small
        portal.MapGet("/entrar", SignInEndpoints.Form);                                  // sign-in form
        portal.MapPost("/entrar", SignInEndpoints.SignIn);                               // form: email, password
        portal.MapPost("/salir", (Func<HttpContext, Storage.IContentStore, Task<IResult>>)SignInEndpoints.SignOut);  // sign out
        portal.MapGet("/olvide", PasswordEndpoints.ForgotForm);                          // forgot my password
        portal.MapPost("/olvide", PasswordEndpoints.Forgot);                             // form: email; a link is mailed
        portal.MapGet("/clave/{token}", PasswordEndpoints.ChooseForm);                   // a one-time link: invitation or reset
        portal.MapPost("/clave/{token}", PasswordEndpoints.Choose);                      // form: password, repeat
        portal.MapGet("/cuenta", PasswordEndpoints.OwnAccount).RequireAuthorization();   // one's own account
        portal.MapPost("/cuenta/clave", PasswordEndpoints.ChangePassword).RequireAuthorization();  // form: current, password, repeat

        // Organisers only.
        var organiser = portal.MapGroup("").RequireAuthorization(PortalSetup.OrganiserPolicy);
        organiser.MapGet("/expositores", OrganiserEndpoints.Exhibitors);                 // every stand, its state, its scans
        organiser.MapGet("/expositores/nuevo", OrganiserEndpoints.NewExhibitorForm);
        organiser.MapPost("/expositores", OrganiserEndpoints.AddExhibitor);              // form: name, metadata, email, password
        organiser.MapGet("/cuentas", AccountEndpoints.AccountsPage);
        organiser.MapPost("/cuentas", AccountEndpoints.AddAccount);                    // form: email, role, target, password
        organiser.MapGet("/cuentas/{id:long}/quitar", AccountEndpoints.RemoveAccountForm);   // asks first
        organiser.MapPost("/cuentas/{id:long}/quitar", AccountEndpoints.RemoveAccount);
        organiser.MapPost("/cuentas/invitar", AccountEndpoints.Invite);                  // form: email, role, target
        organiser.MapGet("/cuentas/{id:long}", AccountEndpoints.AccountPage);            // one account's state
        organiser.MapPost("/cuentas/{id:long}/cambiar", AccountEndpoints.ChangeAccount); // form: role, target
        organiser.MapPost("/cuentas/{id:long}/quitar-espera", AccountEndpoints.Unthrottle);
        organiser.MapPost("/cuentas/{id:long}/enlace", AccountEndpoints.ResetLink);      // a one-time link to a new password
        organiser.MapGet("/cifras", FiguresEndpoints.Fair);                              // the fair's scan figures
        organiser.MapGet("/cifras.csv", FiguresEndpoints.FairCsv);
        organiser.MapGet("/carteles.pdf", PosterEndpoints.Fair);                         // every stand's poster; ?tamano=A4|A3
        organiser.MapGet("/feria", FairSettingsEndpoints.Form);                          // the fair's settings
        organiser.MapPost("/feria", FairSettingsEndpoints.Save);                         // multipart: name, dates, zone, colour, logo, mail server
        organiser.MapGet("/importar", ImportEndpoints.Form);
        organiser.MapPost("/importar", ImportEndpoints.Start);                           // multipart: expositores, productos, imagenes
        organiser.MapGet("/importar/{id}", ImportEndpoints.Progress);                    // how far an import is, its refusals
        organiser.MapGet("/exportar.zip", ImportEndpoints.Export);                       // the catalogue as the import takes it
        organiser.MapGet("/registro", AuditEndpoints.Fair);                              // who changed what; ?stand=&autor=&tipo=&antes=
        organiser.MapGet("/registro.csv", AuditEndpoints.FairCsv);                       // the same, every entry; ?stand=&autor=&tipo=
        organiser.MapPost("/cuentas/invitaciones/{id:long}/revocar", AccountEndpoints.RevokeInvitation);  // the link is refused from now on
        organiser.MapGet("/stands/{target}/quitar", OrganiserEndpoints.RemoveExhibitorForm);    // asks first
        organiser.MapPost("/stands/{target}/quitar", OrganiserEndpoints.RemoveExhibitor);       // the stand, its products and accounts
        organiser.MapPost("/stands/{target}/identificador", StandEndpoints.RenameTarget);       // form: target-id

        // One stand: its own exhibitor or an organiser (checked in each handler).
        var stand = portal.MapGroup("/stands/{target}").RequireAuthorization();
        stand.MapGet("", StandEndpoints.Editor);
        stand.MapPost("/datos", StandEndpoints.SaveDetails);                             // form: name, metadata, links
        stand.MapPost("/logo", StandEndpoints.SaveLogo);                                 // multipart: picture
        stand.MapPost("/imagen", StandEndpoints.SaveStandPicture);                       // multipart: picture
        stand.MapPost("/logo/quitar", StandEndpoints.RemoveLogo);
        stand.MapPost("/imagen/quitar", StandEndpoints.RemoveStandPicture);
        stand.MapPost("/productos", StandEndpoints.AddProduct);                          // multipart: name, code, picture
        stand.MapPost("/productos/{product}/editar", StandEndpoints.EditProduct);        // multipart: name, picture
        stand.MapPost("/productos/{product}/subir", StandEndpoints.MoveProductUp);
        stand.MapPost("/productos/{product}/bajar", StandEndpoints.MoveProductDown);
        stand.MapGet("/productos/{product}/quitar", StandEndpoints.RemoveProductForm);   // asks first
        stand.MapPost("/productos/{product}/quitar", StandEndpoints.RemoveProduct);
        stand.MapGet("/vista-previa", StandEndpoints.Preview);                           // the stand canvas as the app draws it
        stand.MapGet("/cifras", FiguresEndpoints.Stand);                                 // scans per day and hour
        stand.MapGet("/cifras.csv", FiguresEndpoints.StandCsv);
        stand.MapGet("/cartel.pdf", PosterEndpoints.Stand);                              // the printable poster; ?tamano=A4|A3
        stand.MapGet("/registro", AuditEndpoints.Stand);                                 // who changed what in this stand; ?autor=&tipo=&antes=
        stand.MapGet("/registro.csv", AuditEndpoints.StandCsv);
        return routes;
    }

    public static ContentHttpResult Style(HttpResponse response)
    {
        response.Headers.CacheControl = "public, max-age=3600";
        return TypedResults.Content(PortalStyle.Css, "text/css; charset=utf-8");
    }

    public static ContentHttpResult Icon(HttpResponse response)
    {
        response.Headers.CacheControl = "public, max-age=86400";
        return TypedResults.Content(PortalStyle.Icon, "image/svg+xml");
    }

    private static ValueTask<object?> SecurityHeaders(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        SetSecurityHeaders(context.HttpContext.Response);
        return next(context);
    }

    /// <summary>Pages carry account data: never cached, never framed, no scripts or outside resources at all.</summary>
    public static void SetSecurityHeaders(HttpResponse response)
    {
        var headers = response.Headers;
        headers.CacheControl = "no-cache, no-store";
        headers.Pragma = "no-cache";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "same-origin";
        headers.ContentSecurityPolicy = ContentPolicy;
    }
}
