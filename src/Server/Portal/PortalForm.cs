using Feria.Server.Catalogue;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http.Features;

namespace Feria.Server.Portal;

/// <summary>
/// A form posted to the portal, read within the portal's bounds and only when it carries this visitor's
/// antiforgery token; a form without one (another site's, or a stale page's) is refused before anything changes.
/// </summary>
public sealed class PortalForm
{
    /// <summary>Largest form with a picture; pictures themselves are bounded below this.</summary>
    public const long MaxUploadBytes = MaxPictureBytes + 1024 * 1024;
    public const int MaxPictureBytes = CatalogueRules.MaxPictureBytes;
    private const long MaxPlainBytes = 64 * 1024;

    private readonly IFormCollection _form;

    private PortalForm(IFormCollection form) => _form = form;

    /// <summary>The form, or null with the Spanish reason (and the status to answer) when it cannot be taken.</summary>
    /// <param name="limit">A larger bound than a picture's form, for the one form that takes more (an import's files).</param>
    public static async Task<(PortalForm? Form, string? Problem, int Status)> ReadAsync(HttpContext context, bool withPicture = false, long? limit = null)
    {
        var request = context.Request;
        var bound = limit ?? (withPicture ? MaxUploadBytes : MaxPlainBytes);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit) bodyLimit.MaxRequestBodySize = bound;
        var tooLarge = limit is not null ? $"Los archivos son demasiado grandes: el máximo es {limit / (1024 * 1024)} MB en total."
            : withPicture ? "El archivo es demasiado grande: el máximo es 16 MB por imagen." : "El formulario es demasiado grande.";
        if (request.ContentLength > bound) return (null, tooLarge, 413);
        if (!request.HasFormContentType) return (null, "Se esperaba un formulario.", 400);
        // The service's own form limits fit the app's tiny target form; the portal's forms get their own.
        context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            ValueCountLimit = 64,
            KeyLengthLimit = 64,
            ValueLengthLimit = 8 * 1024,
            MultipartBodyLengthLimit = bound,
            MultipartHeadersCountLimit = 16,
            MultipartHeadersLengthLimit = 8 * 1024,
            BufferBodyLengthLimit = bound,
        }));
        try
        {
            await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context);
            var form = await request.ReadFormAsync(context.RequestAborted);
            return (new PortalForm(form), null, 200);
        }
        catch (AntiforgeryValidationException)
        {
            return (null, "El formulario no es válido o ha caducado. Vuelve a cargar la página e inténtalo de nuevo.", 400);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, tooLarge, 413);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return (null, "El formulario llegó incompleto o mal formado. Inténtalo de nuevo.", 400);
        }
    }

    /// <summary>A field's text, trimmed; "" when it is missing or given more than once.</summary>
    public string Text(string name) => _form.TryGetValue(name, out var values) && values.Count == 1 ? (values[0] ?? "").Trim() : "";

    /// <summary>A password field exactly as typed (passwords are not trimmed).</summary>
    public string Password(string name) => _form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] ?? "" : "";

    public bool Has(string name) => _form.ContainsKey(name);

    /// <summary>The file sent under a field, or null when none (or an empty one) was chosen.</summary>
    public IFormFile? File(string name) => _form.Files.GetFile(name) is { Length: > 0 } file ? file : null;
}
