using System.Buffers;
using System.Security.Cryptography;

namespace Feria.Server.Media;

/// <summary>
/// The names of the pictures the store keeps. A picture's name is its kind and a digest of its bytes, so
/// names never collide and a changed picture gets a new name: the app caches pictures by file name alone
/// and would otherwise keep showing the old one. Names from outside are checked against the one shape this
/// library makes before anything is looked up by them.
/// </summary>
public static class MediaLibrary
{
    private static readonly SearchValues<char> NameCharacters =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    /// <summary>Checks the picture and gives it its name, ready for the store.</summary>
    public static Storage.StoredPicture Prepare(string kind, byte[] bytes) => new(NameFor(kind, bytes), bytes);

    /// <summary>The name a picture gets, whether or not it is stored.</summary>
    public static string NameFor(string kind, ReadOnlySpan<byte> bytes) => NameFor(kind, PictureCheck.Inspect(bytes).Format, bytes);

    /// <summary>The name of a picture whose format is known, such as one this service has just written.</summary>
    public static string NameFor(string kind, Pictures.PictureFormat format, ReadOnlySpan<byte> bytes)
    {
        if (!IsKind(kind)) throw new ArgumentException($"'{kind}' is no picture kind: use lower-case letters.", nameof(kind));
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes))[..20];
        return $"{kind}-{digest}{PictureCheck.Extension(format)}";
    }

    /// <summary>
    /// Whether a name from outside is one this library could have made: no other characters, no dots that
    /// could climb out of a folder, a picture extension.
    /// </summary>
    public static bool IsPictureName(string name) =>
        name.Length is > 0 and <= 128 && !name.AsSpan().ContainsAnyExcept(NameCharacters) && !name.Contains("..") && name[0] != '.'
        && ContentTypeOf(name) is not null;

    /// <summary>The content type of a picture name by its extension, or null for names the service does not serve.</summary>
    public static string? ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => null,
    };

    private static bool IsKind(string kind) => kind.Length > 0 && kind.All(c => c is >= 'a' and <= 'z');
}
