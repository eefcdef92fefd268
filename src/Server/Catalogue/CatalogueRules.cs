using System.Buffers;
using System.Globalization;
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Vision.Service;

namespace Feria.Server.Catalogue;

/// <summary>
/// What the catalogue accepts, in one place: the admin command and the portal check what they are given against it
/// before storing, and the service checks what it finds stored before it hands an entry to recognition. Each check
/// returns null when the value is fine, or the problem.
/// </summary>
/// <remarks>
/// The bounds follow from who reads the values: the app posts the target identifier and name back in a form
/// ("/envio.php" takes at most 64 and 256 characters, no control characters); the identifier is also a path segment
/// of the recognition routes; recognition takes a logo of at most 8,192 pixels a side; the app decodes every picture
/// it is given (at most 50 megapixels) and makes a Twitter, Facebook or YouTube button only for an address holding
/// that word in lower case, a mail button only for an address with "@", and puts "mailto:" and "tel://" in front itself.
/// </remarks>
public static class CatalogueRules
{
    public const int MaxTargetIdLength = 64;
    public const int MaxNameLength = 256;
    public const int MaxMetadataLength = 1024;
    public const int MaxAddressLength = 2048;
    public const int MaxEmailLength = 254;
    public const int MaxPhoneLength = 32;
    public const int MaxProductIdLength = 64;
    public const int MaxProducts = 100;
    public const int MaxPictureBytes = PictureCheck.MaxBytes;
    public const int MaxPictureSide = RecognitionService.MaximumPictureSide;
    public const long MaxPicturePixels = 50_000_000;

    private static readonly SearchValues<char> IdCharacters =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    /// <summary>An exhibitor's target identifier: 1 to 64 ASCII letters, digits, '-', '_' or '.', starting with a letter or digit.</summary>
    public static CatalogueProblem? TargetId(string? value) => Identifier("target", value, MaxTargetIdLength, "target identifier", "identificador de objetivo");

    /// <summary>A product's identifier, made like a target identifier.</summary>
    public static CatalogueProblem? ProductId(string? value, string field = "id") =>
        Identifier(field, value, MaxProductIdLength, "product identifier", "identificador de producto");

    /// <summary>
    /// An exhibitor's or product's name: at most 256 characters, no control characters, no characters that change the
    /// writing direction, and at least one character that shows (not only spaces, zero-width characters or fillers).
    /// </summary>
    public static CatalogueProblem? Name(string? value, string field = "name")
    {
        if (string.IsNullOrWhiteSpace(value))
            return new(field, "a name is required and cannot be blank", "el nombre es obligatorio y no puede quedar en blanco");
        if (value.Length > MaxNameLength)
            return TooLong(field, value, MaxNameLength);
        if (value.Any(char.IsControl) || HasLoneSurrogate(value))
            return new(field, "control characters and unpaired surrogate characters are not allowed", "no se admiten caracteres de control ni caracteres sueltos de un par sustituto");
        if (value.Any(IsDirectionControl))
            return new(field, "characters that change the writing direction (bidi embeddings, overrides and isolates) are not allowed",
                "no se admiten caracteres que cambian la dirección de la escritura");
        if (!HasVisibleCharacter(value))
            return new(field, "a name needs at least one visible character", "el nombre necesita al menos un carácter visible");
        return null;
    }

    /// <summary>
    /// The name among <paramref name="others"/> that <paramref name="name"/> would be taken for (equal confusable
    /// skeletons, see <see cref="ConfusableSkeleton"/>), or null: the organiser is warned before such a name goes in.
    /// </summary>
    public static string? LookalikeOf(string name, IEnumerable<string> others) =>
        others.FirstOrDefault(other => ConfusableSkeleton.AreConfusable(name, other));

    // Embeddings, overrides and isolates reorder what follows them: "Café" can be made to show as another name, and a
    // name shown beside other text can turn that text around.
    private static bool IsDirectionControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    // Visible: a letter, digit, mark, punctuation or symbol that is not one of Unicode's default-ignorable characters
    // (zero-width spaces and joiners, word joiners, variation selectors, fillers, tags: drawn as nothing) or a blank.
    private static bool HasVisibleCharacter(string value)
    {
        for (var i = 0; i < value.Length; i += char.IsSurrogatePair(value, i) ? 2 : 1)
        {
            var code = char.ConvertToUtf32(value, i);
            if (IsDefaultIgnorable(code) || code is 0x2800 or 0x3000) continue;
            var category = CharUnicodeInfo.GetUnicodeCategory(code);
            if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
                continue;
            return true;
        }
        return false;
    }

    // Unicode's Default_Ignorable_Code_Point property (DerivedCoreProperties.txt).
    private static bool IsDefaultIgnorable(int code) => code is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160)
        or (>= 0x17B4 and <= 0x17B5) or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
        or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
        or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>The metadata handed out with a recognition result: optional free text of at most 1,024 characters, lines allowed.</summary>
    public static CatalogueProblem? Metadata(string? value)
    {
        if (value is null) return null;
        if (value.Length > MaxMetadataLength) return TooLong("metadata", value, MaxMetadataLength);
        if (value.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')) || HasLoneSurrogate(value))
            return new("metadata", "control characters other than line breaks and tabs are not allowed", "solo se admiten saltos de línea y tabuladores como caracteres de control");
        return null;
    }

    /// <summary>
    /// A link of the stand ("" or null for none): a full http:// or https:// address. The twitter, facebook and youtube
    /// links must hold that word in lower case, or the app shows no button for them.
    /// </summary>
    public static CatalogueProblem? WebAddress(string field, string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length > MaxAddressLength) return TooLong(field, value, MaxAddressLength);
        if (value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || !Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Host.Length == 0)
            return new(field, $"'{value}' is not a full http:// or https:// address", $"«{value}» no es una dirección completa http:// o https://");
        var mustContain = field is "twitter" or "facebook" or "youtube" ? field : null;
        if (mustContain is not null && !value.Contains(mustContain, StringComparison.Ordinal))
            return new(field, $"the app shows this button only for addresses containing \"{mustContain}\" (lower case)",
                $"la aplicación muestra este botón solo para direcciones que contienen «{mustContain}» (en minúsculas)");
        return null;
    }

    /// <summary>The stand's mail address ("" or null for none), without "mailto:".</summary>
    public static CatalogueProblem? Email(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
            return new("email", "give the address alone; the app adds \"mailto:\" itself", "escribe solo la dirección; la aplicación añade «mailto:»");
        if (value.Length > MaxEmailLength) return TooLong("email", value, MaxEmailLength);
        var at = value.IndexOf('@');
        if (at <= 0 || at != value.LastIndexOf('@') || at == value.Length - 1 || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return new("email", $"'{value}' is not an e-mail address (name@domain)", $"«{value}» no es una dirección de correo (nombre@dominio)");
        return null;
    }

    /// <summary>The stand's phone number ("" or null for none), without "tel:".</summary>
    public static CatalogueProblem? Phone(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
            return new("phone", "give the number alone; the app adds \"tel://\" itself", "escribe solo el número; la aplicación añade «tel://»");
        if (value.Length > MaxPhoneLength) return TooLong("phone", value, MaxPhoneLength);
        if (!value.Any(char.IsAsciiDigit) || value.Any(c => !(char.IsAsciiDigit(c) || c is '+' or ' ' or '-' or '(' or ')')))
            return new("phone", $"'{value}' is not a phone number (digits, spaces, + - ( ) only)",
                $"«{value}» no es un número de teléfono (solo cifras, espacios y + - ( ))");
        return null;
    }

    /// <summary>Whether an exhibitor with this many products may get one more.</summary>
    public static CatalogueProblem? AnotherProduct(int productCount) =>
        productCount >= MaxProducts
            ? new("id", $"an exhibitor has at most {MaxProducts} products", $"un expositor tiene como máximo {MaxProducts} productos")
            : null;

    /// <summary>
    /// A logo, stand or product picture: a PNG or JPEG of at most 16 MB, 8,192 pixels a side and 50 megapixels, whose
    /// image data really decodes to the size its header gives. The size is read from the header before anything is decoded.
    /// </summary>
    public static CatalogueProblem? Picture(string field, ReadOnlySpan<byte> bytes)
    {
        if (PictureBounds(field, bytes) is { } problem) return problem;
        var (width, height, _) = PictureHeader.Read(bytes)!.Value;
        try
        {
            var decoded = PictureCheck.Inspect(bytes);
            if (decoded.Width != width || decoded.Height != height) return SizeMismatch(field, width, height, decoded.Width, decoded.Height);
        }
        catch (InvalidDataException e)
        {
            return Undecodable(field, e.Message);
        }
        return null;
    }

    /// <summary>
    /// The bounds of <see cref="Picture"/> that its header and structure alone tell, read before any pixel is decoded:
    /// a PNG or JPEG, at most 16 MB, 8,192 pixels a side and 50 megapixels, no part claiming more bytes than the file holds.
    /// </summary>
    public static CatalogueProblem? PictureBounds(string field, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
            return new(field, "the file is empty", "el archivo está vacío");
        if (bytes.Length > MaxPictureBytes)
            return new(field, $"the picture has {bytes.Length} bytes, more than the {MaxPictureBytes} allowed",
                $"la imagen tiene {bytes.Length} bytes, más de los {MaxPictureBytes} permitidos");
        if (PictureHeader.Read(bytes) is not var (width, height, _))
            return new(field, "it is neither a PNG nor a JPEG picture", "no es una imagen PNG ni JPEG");
        if (width <= 0 || height <= 0 || width > MaxPictureSide || height > MaxPictureSide)
            return new(field, $"it is {width} x {height} pixels; a picture may have at most {MaxPictureSide} pixels a side",
                $"mide {width} x {height} píxeles; una imagen puede tener como máximo {MaxPictureSide} píxeles por lado");
        if ((long)width * height > MaxPicturePixels)
            return new(field, $"it is {width} x {height} pixels, more than {MaxPicturePixels / 1_000_000} megapixels",
                $"mide {width} x {height} píxeles, más de {MaxPicturePixels / 1_000_000} megapíxeles");
        return null;
    }

    /// <summary>A picture whose decoder sees another size than its header declares.</summary>
    public static CatalogueProblem SizeMismatch(string field, int width, int height, int decodedWidth, int decodedHeight) =>
        new(field, $"its header says {width} x {height} pixels but its image data is {decodedWidth} x {decodedHeight}",
            $"su cabecera dice {width} x {height} píxeles pero sus datos son de {decodedWidth} x {decodedHeight}");

    /// <summary>A picture whose data does not decode, with the decoder's reason.</summary>
    public static CatalogueProblem Undecodable(string field, string reason) =>
        new(field, reason, "la imagen no se puede leer: está dañada o incompleta");

    /// <summary>The problems of a stored exhibitor's texts and links, in the order of its fields; empty when it is fine.</summary>
    public static IReadOnlyList<CatalogueProblem> ExhibitorProblems(Exhibitor exhibitor) =>
        new[]
        {
            TargetId(exhibitor.TargetId), Name(exhibitor.Name), Metadata(exhibitor.Metadata),
            WebAddress("map", exhibitor.UrlMap), WebAddress("twitter", exhibitor.UrlTwitter), WebAddress("facebook", exhibitor.UrlFacebook),
            WebAddress("video", exhibitor.UrlVideo), WebAddress("youtube", exhibitor.UrlYouTube), WebAddress("web", exhibitor.UrlWeb),
            Email(exhibitor.Email), Phone(exhibitor.Phone),
        }.OfType<CatalogueProblem>().ToList();

    /// <summary>
    /// What keeps a stored exhibitor out of recognition: its target identifier, name or metadata, or its logo. Links do
    /// not matter to recognition.
    /// </summary>
    public static CatalogueProblem? RecognitionProblem(Exhibitor exhibitor, ReadOnlySpan<byte> logo) =>
        RecognitionProblem(exhibitor) ?? Picture("logo", logo);

    /// <summary>What keeps a stored exhibitor out of recognition apart from its logo: its target identifier, name or metadata.</summary>
    public static CatalogueProblem? RecognitionProblem(Exhibitor exhibitor) =>
        TargetId(exhibitor.TargetId) ?? Name(exhibitor.Name) ?? Metadata(exhibitor.Metadata);

    private static CatalogueProblem? Identifier(string field, string? value, int maxLength, string what, string spanishWhat)
    {
        if (string.IsNullOrWhiteSpace(value))
            return new(field, $"a {what} is required and cannot be blank", $"el {spanishWhat} es obligatorio y no puede quedar en blanco");
        if (value.Length > maxLength) return TooLong(field, value, maxLength);
        if (value.AsSpan().ContainsAnyExcept(IdCharacters) || !char.IsAsciiLetterOrDigit(value[0]))
            return new(field, $"'{Printable(value)}' is not a {what}: use letters a-z, A-Z, digits, '-', '_' or '.' (no spaces), starting with a letter or digit",
                $"«{Printable(value)}» no es un {spanishWhat}: usa letras a-z, A-Z, cifras, «-», «_» o «.» (sin espacios), empezando por una letra o cifra");
        return null;
    }

    private static CatalogueProblem TooLong(string field, string value, int maxLength) =>
        new(field, $"at most {maxLength} characters, not {value.Length}", $"como máximo {maxLength} caracteres, no {value.Length}");

    // Control characters are shown escaped, so that a refusal never writes them to a terminal or a log.
    private static string Printable(string value) =>
        string.Concat(value.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static bool HasLoneSurrogate(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) i++;
            else if (char.IsSurrogate(value[i])) return true;
        }
        return false;
    }
}
