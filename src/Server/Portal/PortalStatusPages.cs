namespace Feria.Server.Portal;

/// <summary>
/// An answer under /portal that would go out with no page (an address that does not exist, a form's address opened
/// in the address bar) gets the portal's own page in Spanish, with the way back, instead of the browser's bare error.
/// </summary>
public static class PortalStatusPages
{
    public static IApplicationBuilder UsePortalStatusPages(this IApplicationBuilder portal) =>
        portal.UseStatusCodePages(async status =>
        {
            var context = status.HttpContext;
            var (title, message) = context.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => ("No encontrado", "Esta página no existe o no tienes acceso a ella."),
                StatusCodes.Status405MethodNotAllowed => ("Página no disponible",
                    "Esta dirección solo recibe los formularios del portal. Vuelve a la página anterior o ve al inicio."),
                >= 500 => ("Error del portal", "El portal no pudo atender la petición. Vuelve a intentarlo dentro de un momento."),
                _ => ("Petición no válida", "El portal no pudo atender la petición. Vuelve a la página anterior e inténtalo de nuevo."),
            };
            // Method-not-allowed pages keep their Allow header; everything else is set as on the portal's own pages.
            PortalApi.SetSecurityHeaders(context.Response);
            context.Response.ContentType = PortalResults.HtmlType;
            if (HttpMethods.IsHead(context.Request.Method)) return;
            await PortalResults.Error(PortalUser.From(context.User), title, message, context.Response.StatusCode).ExecuteAsync(context);
        });
}
