using Feria.Pictures;
using Feria.Server.Catalogue;
using Feria.Server.Storage;

namespace Feria.Server.Media;

/// <summary>
/// The one way a picture from outside (an upload, a file given to an admin command, an import) enters the catalogue.
/// Its header is checked against the catalogue's bounds, it is decoded once within the process's
/// <see cref="DecodeBudget"/> (a JPEG sampled while it is decoded), scaled to the largest size it is shown at,
/// written anew without its metadata and named by a digest of the new bytes. What was sent is never stored or served.
/// </summary>
public sealed class PictureIntake(DecodeBudget budget, DecodeBudget? sentBytes = null)
{
    /// <summary>Bytes of pictures as sent that may be held in memory at once, while they are read and decoded: 128 MB.</summary>
    public const long DefaultSentBytes = 128L * 1024 * 1024;

    private readonly DecodeBudget _sent = sentBytes ?? new DecodeBudget(DefaultSentBytes);

    /// <summary>A logo's longer side: twice what recognition uses (480), room for the hall's posters and the portal's tests.</summary>
    public const int LogoSide = 1024;

    /// <summary>A stand picture's longer side: the stand canvas on the largest screens the app runs on.</summary>
    public const int StandSide = 2048;

    /// <summary>A product picture's longer side: the gallery shows one across a phone's screen.</summary>
    public const int ProductSide = 1024;

    public DecodeBudget Budget => budget;

    /// <summary>The longest side a picture of this use is stored with.</summary>
    public static int LongSideOf(PictureUse use) => use switch
    {
        PictureUse.Logo => LogoSide,
        PictureUse.Stand => StandSide,
        _ => ProductSide,
    };

    /// <summary>The kind a picture of this use is named with ("logo", "stand", "product").</summary>
    public static string KindOf(PictureUse use) => use switch
    {
        PictureUse.Logo => "logo",
        PictureUse.Stand => "stand",
        _ => "product",
    };

    /// <summary>
    /// Reads a picture of <paramref name="length"/> bytes (checked against the picture bound before) from a stream, such
    /// as an upload, and takes it as <see cref="TakeAsync(PictureUse, string, byte[], CancellationToken)"/> does. The sent
    /// bytes held at once across the process are bounded too: a reader waits its turn before it reads.
    /// </summary>
    public async Task<(StoredPicture? Picture, CatalogueProblem? Problem)> TakeAsync(PictureUse use, string field, Stream stream, long length,
        CancellationToken cancellation)
    {
        if (length > CatalogueRules.MaxPictureBytes)
            return (null, new CatalogueProblem(field, $"the picture has {length} bytes, more than the {CatalogueRules.MaxPictureBytes} allowed",
                $"la imagen tiene {length} bytes, más de los {CatalogueRules.MaxPictureBytes} permitidos"));
        using var held = await _sent.TakeAsync(length, cancellation);
        if (held is null) return (null, Busy(field));
        var bytes = new byte[length];
        await stream.ReadExactlyAsync(bytes, cancellation);
        return await TakeAsync(use, field, bytes, cancellation);
    }

    /// <summary>
    /// The picture as the catalogue keeps it, or why it is refused (<paramref name="field"/> naming the option or form
    /// field). Waits while the budget is taken by other decodes; when too many already wait, refuses at once.
    /// </summary>
    public async Task<(StoredPicture? Picture, CatalogueProblem? Problem)> TakeAsync(PictureUse use, string field, byte[] bytes,
        CancellationToken cancellation)
    {
        if (CatalogueRules.PictureBounds(field, bytes) is { } bounds) return (null, bounds);
        var (width, height, _) = Vision.Service.PictureHeader.Read(bytes)!.Value;
        PictureShrinker shrinker;
        try
        {
            shrinker = PictureShrinker.Open(bytes);
        }
        catch (InvalidDataException e)
        {
            return (null, CatalogueRules.Undecodable(field, e.Message));
        }
        using (shrinker)
        {
            if (shrinker.Width != width || shrinker.Height != height)
                return (null, CatalogueRules.SizeMismatch(field, width, height, shrinker.Width, shrinker.Height));
            var side = LongSideOf(use);
            // The decoder's copy of the bytes counts too: a 16 MB upload is 16 MB more while it is decoded.
            using var share = await budget.TakeAsync(shrinker.MemoryFor(side) + bytes.Length, cancellation);
            if (share is null) return (null, Busy(field));
            try
            {
                var shrunk = shrinker.Shrink(side, keepPng: use == PictureUse.Logo);
                return (new StoredPicture(MediaLibrary.NameFor(KindOf(use), shrunk.Format, shrunk.Bytes), shrunk.Bytes), null);
            }
            catch (InvalidDataException e)
            {
                return (null, CatalogueRules.Undecodable(field, e.Message));
            }
        }
    }

    private static CatalogueProblem Busy(string field) =>
        new(field, "too many pictures are being read at once; try again in a minute",
            "se están leyendo demasiadas imágenes a la vez; inténtalo de nuevo en un minuto");
}
