using System.Security.Cryptography;
using System.Text;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The secret that encrypts the portal's cookie keys before they go into the store, so that whoever reads the
/// database does not also hold the keys that sign sign-ins. It comes from the setting Feria:PortalKeySecret (the same
/// on every instance of a fair); without it a SQLite data folder keeps a random one in a file of its own beside the
/// database, readable by its owner only, and a PostgreSQL instance makes one for its own lifetime.
/// </summary>
public sealed class PortalKeySecret
{
    public const string FileName = "portal-key.secret";
    private const int SecretBytes = 32;

    private PortalKeySecret(byte[] key, string source, PortalKeySecret? previous = null)
    {
        Key = key;
        Source = source;
        Previous = previous;
        Fingerprint = Convert.ToHexStringLower(SHA256.HashData(key))[..16];
    }

    /// <summary>The 256-bit key that encrypts the key ring, derived from the secret.</summary>
    public byte[] Key { get; }

    /// <summary>Names the secret beside what it encrypted, without telling it: a digest of the derived key, cut short.</summary>
    public string Fingerprint { get; }

    /// <summary>
    /// The secret before this one while a rotation goes on (Feria:PortalKeySecretPrevious): keys stored under it are still
    /// read, and copied under this one; nothing new is written under it.
    /// </summary>
    public PortalKeySecret? Previous { get; }

    /// <summary>Where the secret came from, for the start-up log; never the secret itself.</summary>
    public string Source { get; }

    /// <summary>Whether every instance on the same store can read the keys this one writes.</summary>
    public bool Shared => Source != EphemeralSource;

    private const string EphemeralSource = "this process only";

    /// <summary>The same secret without its previous one: what reads exactly what is stored under it.</summary>
    public static PortalKeySecret Only(PortalKeySecret secret) => new(secret.Key, secret.Source);

    public static PortalKeySecret FromSetting(string secret, string? previous = null)
    {
        if (secret.Length < 16) throw new ArgumentException("The portal's key secret must have at least 16 characters.", nameof(secret));
        if (previous is { Length: < 16 }) throw new ArgumentException("The portal's previous key secret must have at least 16 characters.", nameof(previous));
        var before = previous is null ? null : new PortalKeySecret(Derive(Encoding.UTF8.GetBytes(previous)), "the setting Feria:PortalKeySecretPrevious");
        return new PortalKeySecret(Derive(Encoding.UTF8.GetBytes(secret)), "the setting Feria:PortalKeySecret", before);
    }

    /// <summary>The secret of a setting when given, else the data folder's file (made on first use), else one of this process.</summary>
    public static PortalKeySecret Resolve(string? setting, DataFolder? data, string? previous = null)
    {
        if (!string.IsNullOrEmpty(setting)) return FromSetting(setting, previous);
        if (data is null) return new PortalKeySecret(RandomNumberGenerator.GetBytes(SecretBytes), EphemeralSource);
        var path = Path.Combine(data.Root, FileName);
        return new PortalKeySecret(Derive(ReadOrCreate(path)), "the file " + path);
    }

    private static byte[] ReadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(SecretBytes);
            var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temporary, options)) file.Write(fresh);
            try
            {
                // Another process of the same folder may have made it first: its secret is the one kept.
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temporary);
            }
        }
        var secret = File.ReadAllBytes(path);
        return secret.Length >= 16 ? secret : throw new InvalidDataException($"{path} holds no usable secret ({secret.Length} bytes); remove it to make a new one (portal sign-ins then end).");
    }

    private static byte[] Derive(byte[] secret) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt: [], info: "feria portal key ring"u8.ToArray());
}
