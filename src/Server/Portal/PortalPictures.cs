using Feria.Server.Media;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// Takes an uploaded picture (named for messages as "Logotipo", "Producto") through the service's <see cref="PictureIntake"/>,
/// with the reason in Spanish when it is refused.
/// </summary>
public static class PortalPictures
{
    /// <summary>The picture as the catalogue keeps it, or null and why it cannot be used.</summary>
    public static async Task<(StoredPicture? Picture, string? Problem)> ReadAsync(HttpContext context, IFormFile? file, PictureUse use, string what)
    {
        if (file is null) return (null, $"{what}: elige un archivo de imagen PNG o JPEG.");
        if (file.Length > PortalForm.MaxPictureBytes)
            return (null, $"{what}: la imagen pesa {Megabytes(file.Length)}; el máximo es {Megabytes(PortalForm.MaxPictureBytes)}.");
        var intake = context.RequestServices.GetRequiredService<PictureIntake>();
        await using var stream = file.OpenReadStream();
        var (picture, problem) = await intake.TakeAsync(use, "picture", stream, file.Length, context.RequestAborted);
        return problem is null ? (picture, null) : (null, $"{what}: la imagen no se puede usar: {problem.SpanishReason}.");
    }

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";
}
