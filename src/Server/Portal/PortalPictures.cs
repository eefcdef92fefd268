using Feria.Server.Media;

namespace Feria.Server.Portal;

/// <summary>Takes an uploaded picture through the service's picture checks, with the reason in Spanish when it is refused.</summary>
public static class PortalPictures
{
    public const int MaxSide = 4096;

    /// <summary>The picture's bytes, or null and why it cannot be used.</summary>
    public static async Task<(byte[]? Bytes, string? Problem)> ReadAsync(IFormFile? file, string what, CancellationToken cancellation)
    {
        if (file is null) return (null, $"Elige un archivo de imagen para {what}.");
        if (file.Length > PortalForm.MaxPictureBytes)
            return (null, $"La imagen de {what} pesa {Megabytes(file.Length)}; el máximo es {Megabytes(PortalForm.MaxPictureBytes)}.");
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, cancellation);
        return (bytes, Problem(bytes, what));
    }

    /// <summary>Why the bytes are no picture the app can show, or null when they are one.</summary>
    public static string? Problem(byte[] bytes, string what)
    {
        var isPng = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);
        var isJpeg = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        if (!isPng && !isJpeg) return $"El archivo de {what} no es una imagen PNG ni JPEG.";
        try
        {
            var (_, width, height) = PictureCheck.Inspect(bytes);
            if (width > MaxSide || height > MaxSide)
                return $"La imagen de {what} mide {width} × {height} píxeles; el máximo es {MaxSide} píxeles por lado.";
            if (width < 16 || height < 16) return $"La imagen de {what} es demasiado pequeña ({width} × {height} píxeles).";
            return null;
        }
        catch (InvalidDataException)
        {
            return $"La imagen de {what} está dañada o incompleta y no se puede abrir.";
        }
    }

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";
}
