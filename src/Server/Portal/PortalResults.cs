using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Portal;

/// <summary>The portal's answers: whole pages, redirects after a change (so a reload never posts twice), refusals.</summary>
internal static class PortalResults
{
    public const string HtmlType = "text/html; charset=utf-8";

    /// <summary>A page made by a component rendered on the server, from the parameters its handler gathered.</summary>
    public static RazorComponentResult<TPage> Component<TPage>(Dictionary<string, object?> parameters, int status = StatusCodes.Status200OK)
        where TPage : IComponent =>
        new(parameters) { StatusCode = status, ContentType = HtmlType };

    /// <summary>The page that says why nothing else could be shown.</summary>
    public static RazorComponentResult<Components.ErrorPage> Error(PortalUser? user, string title, string message, int status) =>
        Component<Components.ErrorPage>(new() { ["Title"] = title, ["Message"] = message, ["User"] = user }, status);

    /// <summary>See-other after a post; <paramref name="done"/> names the notice the next page shows.</summary>
    public static RedirectHttpResult After(string path, string? done = null) =>
        TypedResults.Redirect(done is null ? path : $"{path}?hecho={Uri.EscapeDataString(done)}");

    public static IResult NotFound(HttpContext context, PortalUser? user) =>
        Error(user, "No encontrado", "Esta página no existe o no tienes acceso a ella.", StatusCodes.Status404NotFound);

    public static IResult Refused(HttpContext context, PortalUser? user, string problem, int status) =>
        Error(user, "No se pudo guardar", problem, status);

    /// <summary>The one line above a form whose fields were refused: each reason is said once, at its field.</summary>
    public static string FieldsRefused(int count) =>
        count == 1 ? "No se guardó: revisa el campo marcado." : $"No se guardó: revisa los {count} campos marcados.";

    /// <summary>The fixed texts that a redirect's notice key stands for; an unknown key shows nothing.</summary>
    public static string? DoneNotice(HttpRequest request) => request.Query["hecho"].ToString() switch
    {
        "datos" => "Datos del stand guardados.",
        "datos-e-imagenes" => "Datos del stand e imágenes guardados.",
        "logo" => "Logotipo guardado.",
        "imagen" => "Imagen del stand guardada.",
        "logo-quitado" => "Logotipo quitado: la app ya no reconoce este stand hasta que subas otro.",
        "imagen-quitada" => "Imagen del stand quitada.",
        "producto" => "Producto añadido.",
        "producto-editado" => "Producto guardado.",
        "orden" => "Orden de los productos cambiado.",
        "producto-quitado" => "Producto quitado.",
        "expositor" => "Expositor creado.",
        "expositor-quitado" => "Expositor quitado.",
        "cuenta" => "Cuenta creada.",
        "cuenta-quitada" => "Cuenta quitada.",
        "cuenta-cambiada" => "Cuenta cambiada. Sus sesiones abiertas se han cerrado.",
        "espera-quitada" => "Espera quitada: la cuenta puede volver a entrar.",
        "invitacion-revocada" => "Invitación revocada: su enlace ya no sirve.",
        "feria" => "Ajustes de la feria guardados.",
        "identificador" => "Identificador cambiado: la app reconoce este stand con el nuevo.",
        "clave" => "Contraseña cambiada. Las demás sesiones de tu cuenta se han cerrado.",
        _ => null,
    };
}
