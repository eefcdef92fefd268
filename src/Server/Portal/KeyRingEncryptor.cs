using System.Security.Cryptography;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Feria.Server.Portal;

/// <summary>Encrypts each cookie key's XML with AES-GCM under the portal's key secret before the key ring stores it.</summary>
public sealed class KeyRingEncryptor(PortalKeySecret secret) : IXmlEncryptor
{
    public const string ElementName = "encryptedKey";

    /// <summary>The attribute naming the secret a key is stored under (<see cref="PortalKeySecret.Fingerprint"/>).</summary>
    public const string SecretAttribute = "secret";
    private const int NonceBytes = 12, TagBytes = 16;

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = System.Text.Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(secret.Key, TagBytes))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes));
        return new EncryptedXmlInfo(
            new XElement(ElementName, new XAttribute(SecretAttribute, secret.Fingerprint), Convert.ToBase64String(sealedBytes)), typeof(KeyRingDecryptor));
    }

    /// <summary>
    /// The key's XML back, under the secret it names (the current one or, during a rotation, the previous one); a key
    /// stored before secrets were named is tried under both. A wrong secret or a changed text fails the tag check.
    /// </summary>
    public static XElement Decrypt(XElement encryptedElement, PortalKeySecret secret)
    {
        var named = (string?)encryptedElement.Attribute(SecretAttribute);
        foreach (var candidate in new[] { secret, secret.Previous })
        {
            if (candidate is null || (named is not null && named != candidate.Fingerprint)) continue;
            try
            {
                return DecryptUnder(encryptedElement, candidate.Key);
            }
            catch (CryptographicException) when (named is null && candidate == secret && secret.Previous is not null)
            {
                // Stored before secrets were named: perhaps under the previous one.
            }
        }
        throw new CryptographicException("The portal key is stored under another secret than Feria:PortalKeySecret (or Feria:PortalKeySecretPrevious).");
    }

    private static XElement DecryptUnder(XElement encryptedElement, byte[] key)
    {
        var sealedBytes = Convert.FromBase64String(encryptedElement.Value);
        if (sealedBytes.Length < NonceBytes + TagBytes) throw new CryptographicException("The stored portal key is cut short.");
        var plain = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        using (var aes = new AesGcm(key, TagBytes))
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), plain);
        return XElement.Parse(System.Text.Encoding.UTF8.GetString(plain));
    }
}
