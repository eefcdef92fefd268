/*
 * Turns a posted form into a checked identifier and name, or into a short Spanish reason that
 * PostTargetAsync sends back with status 400. ReadAsync lets the framework parse the body, then
 * has Field check id before target_name, so a form with both wrong is told only about id. One side
 * of its result is null and the other is not. Limit bounds the parsing; what exceeds those bounds
 * surfaces as exceptions that ReadAsync turns into reasons.
 */
using Feria.Server.Catalogue;
using Microsoft.AspNetCore.Http.Features;

namespace Feria.Server.Apis;

/// <summary>The form that "/envio.php" takes: the recognised target's identifier and name, checked.</summary>
internal sealed record TargetForm(string Id, string TargetName)
{
    public const int MaxIdLength = CatalogueRules.MaxTargetIdLength;
    public const int MaxNameLength = CatalogueRules.MaxNameLength;

    /// <summary>The form, or the short reason why the request carries no acceptable one.</summary>
    public static async Task<(TargetForm? Form, string? Problem)> ReadAsync(HttpRequest request)
    {
        // For another content type ReadFormAsync throws InvalidOperationException, which no catch
        // below takes.
        if (!request.HasFormContentType)
            return (null, "Se esperaba un formulario (application/x-www-form-urlencoded o multipart/form-data).");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, "Formulario demasiado grande.");
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // Malformed forms raise the same exception type, so only the message text tells them
            // apart, and this catch must stay ahead of the general one.
            return (null, "Formulario con campos demasiado largos o demasiados campos.");
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return (null, "Formulario mal formado.");
        }
        var (id, idProblem) = Field(form, "id", MaxIdLength);
        if (idProblem is not null) return (null, idProblem);
        var (name, nameProblem) = Field(form, "target_name", MaxNameLength);
        if (nameProblem is not null) return (null, nameProblem);
        return (new TargetForm(id!, name!), null);
    }

    /// <summary>Form limits that keep a bad client from making the service buffer much.</summary>
    public static void Limit(FormOptions options, long maxBodyBytes)
    {
        options.ValueCountLimit = 16;
        options.KeyLengthLimit = 64;
        // Above MaxNameLength, so that a name of 300 letters still reaches Field and is refused by
        // field name; one of 2,000 fails in parsing with the general reason.
        options.ValueLengthLimit = 1024;
        options.MultipartBodyLengthLimit = maxBodyBytes;
        options.MultipartHeadersLengthLimit = 4096;
        options.MultipartHeadersCountLimit = 8;
    }

    private static (string? Value, string? Problem) Field(IFormCollection form, string key, int maxLength)
    {
        if (!form.TryGetValue(key, out var values) || values.Count == 0)
            return (null, $"Falta el campo {key}.");
        if (values.Count > 1)
            return (null, $"El campo {key} aparece más de una vez.");
        var value = values[0] ?? "";
        if (value.Length == 0)
            return (null, $"El campo {key} está vacío.");
        if (value.Length > maxLength)
            return (null, $"El campo {key} es demasiado largo (máximo {maxLength} caracteres).");
        if (value.Any(char.IsControl) || HasLoneSurrogate(value))
            return (null, $"El campo {key} contiene caracteres no válidos.");
        return (value, null);
    }

    private static bool HasLoneSurrogate(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            // A high surrogate followed by a low one is skipped as a pair; a high one at the end,
            // or a low one first, falls to the next test.
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) i++;
            else if (char.IsSurrogate(value[i])) return true;
        }
        return false;
    }
}
