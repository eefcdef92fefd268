using System.Buffers;
using System.Security.Cryptography;

namespace Feria.Server.Media;

/// <summary>
/// The pictures in the media folder. A picture's file name is its kind and a digest of its bytes, so
/// names never collide and a changed picture gets a new name: the app caches pictures by file name
/// alone and would otherwise keep showing the old one. Names from outside are checked against the
/// one shape this library makes before any path is built from them.
/// </summary>
public sealed class MediaLibrary(string folder)
{
    private static readonly SearchValues<char> NameCharacters =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>Checks the picture and stores it (once) under its content name, which it returns.</summary>
    public string Save(string kind, ReadOnlySpan<byte> bytes)
    {
        var name = NameFor(kind, bytes);
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path))
        {
            var partial = path + ".partial";
            File.WriteAllBytes(partial, bytes.ToArray());
            File.Move(partial, path, overwrite: true);
        }
        return name;
    }

    /// <summary>The name a picture gets in this library, whether or not it is stored.</summary>
    public static string NameFor(string kind, ReadOnlySpan<byte> bytes)
    {
        if (!IsKind(kind)) throw new ArgumentException($"'{kind}' is no picture kind: use lower-case letters.", nameof(kind));
        var (format, _, _) = PictureCheck.Inspect(bytes);
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes))[..20];
        return $"{kind}-{digest}{PictureCheck.Extension(format)}";
    }

    /// <summary>
    /// The file of a picture name, or null when the name is not one this library could have made
    /// (other characters, dots that could climb out, other extensions) or the file lands outside the folder.
    /// </summary>
    public string? Resolve(string name)
    {
        if (name.Length is 0 or > 128 || name.AsSpan().ContainsAnyExcept(NameCharacters) || name.Contains("..") || name[0] == '.')
            return null;
        if (ContentTypeOf(name) is null) return null;
        var path = Path.GetFullPath(Path.Combine(Folder, name));
        return Path.GetDirectoryName(path) == Folder ? path : null;
    }

    /// <summary>The content type of a picture name by its extension, or null for names the service does not serve.</summary>
    public static string? ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => null,
    };

    /// <summary>Deletes the picture files that <paramref name="inUse"/> does not name; returns how many went.</summary>
    public int DeleteUnused(IReadOnlySet<string> inUse)
    {
        var deleted = 0;
        foreach (var path in Directory.EnumerateFiles(Folder))
        {
            var name = Path.GetFileName(path);
            if (ContentTypeOf(name) is null || inUse.Contains(name)) continue;
            File.Delete(path);
            deleted++;
        }
        return deleted;
    }

    private static bool IsKind(string kind) => kind.Length > 0 && kind.All(c => c is >= 'a' and <= 'z');
}
