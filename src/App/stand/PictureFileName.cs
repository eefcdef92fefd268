using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Feria.Engine.Storage;

namespace Feria.App.Stand;

/// <summary>
/// The cache key of a picture: the part of its address after the last "/". A key that is not a plain file name on
/// every platform is stored under a name made from its SHA-256, so that no address can reach a path outside its
/// picture folder while the picture is still cached.
/// </summary>
public static class PictureFileName
{
    /// <summary>Room left in a file name for the temporary name the store writes first.</summary>
    public const int MaxPlainBytes = 200;

    /// <summary>The first character of a name made from a hash; plain names may use it too, which only shares a file.</summary>
    public const char HashedPrefix = '~';

    private const string RefusedCharacters = "<>:\"/\\|?*";

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The part of <paramref name="address"/> after its last "/"; the whole text when it has none.</summary>
    public static string Of(string address) => address[(address.LastIndexOf('/') + 1)..];

    /// <summary>The name under which the picture of file name <paramref name="fileName"/> is stored in its folder.</summary>
    public static string StoredName(string fileName) => IsPlain(fileName) ? fileName : HashedPrefix + Hash(fileName);

    /// <summary>
    /// Whether a name can be a file of its folder as it is, on every platform: not empty, not starting with "."
    /// (".", "..", hidden and temporary files), not ending as the store's temporary files do (a picture there would
    /// pass for a write's leftover), no path separator, control or reserved character, no trailing dot or space, no
    /// device name, well-formed text, and short enough.
    /// </summary>
    public static bool IsPlain(string name)
    {
        if (name.Length == 0 || name[0] == '.' || name[^1] is '.' or ' ') return false;
        if (name.EndsWith(AtomicFile.TemporarySuffix, StringComparison.OrdinalIgnoreCase)) return false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c) || RefusedCharacters.Contains(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxPlainBytes) return false;
        var stem = name.Split('.')[0].TrimEnd(' ');
        return !DeviceNames.Contains(stem);
    }

    // The name's UTF-16 code units as they are, so that names differing only in lone surrogates hash apart.
    private static string Hash(string name) =>
        Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(name.AsSpan())));
}
