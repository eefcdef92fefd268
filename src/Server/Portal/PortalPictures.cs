using Feria.Server.Catalogue;

namespace Feria.Server.Portal;

/// <summary>Takes an uploaded picture (named for messages as "Logotipo", "Producto") through the service's picture checks, with the reason in Spanish when it is refused.</summary>
public static class PortalPictures
{
    /// <summary>The picture's bytes, or null and why it cannot be used.</summary>
    public static async Task<(byte[]? Bytes, string? Problem)> ReadAsync(IFormFile? file, string what, CancellationToken cancellation)
    {
        if (file is null) return (null, $"{what}: elige un archivo de imagen PNG o JPEG.");
        if (file.Length > PortalForm.MaxPictureBytes)
            return (null, $"{what}: la imagen pesa {Megabytes(file.Length)}; el máximo es {Megabytes(PortalForm.MaxPictureBytes)}.");
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, cancellation);
        return (bytes, Problem(bytes, what));
    }

    /// <summary>Why the bytes are no picture the catalogue takes, in Spanish, or null when they are one.</summary>
    public static string? Problem(byte[] bytes, string what) =>
        CatalogueRules.Picture("picture", bytes) is { } problem ? $"{what}: la imagen no se puede usar: {problem.SpanishReason}." : null;

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";
}
