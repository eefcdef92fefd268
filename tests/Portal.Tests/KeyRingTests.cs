/*
 * Checks how the portal's signing keys are sealed, once through a running service and once on the
 * encryptor alone. The first test makes the service create a key, then compares the rows in its
 * store with the secret file in its data folder. The second seals a sample element in memory and
 * opens it under equal and different secrets.
 */
using System.Security.Cryptography;
using System.Xml.Linq;
using Feria.Portal.Tests.Support;
using Feria.Server.Portal;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>The keys that sign the portal's cookies are in the store only in encrypted form, under a secret kept apart.</summary>
public sealed class KeyRingTests : IClassFixture<PortalService>
{
    private readonly PortalService _service;

    public KeyRingTests(PortalService service) => _service = service;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_stored_key_ring_holds_no_key_in_the_clear_and_its_secret_file_is_for_its_owner_only()
    {
        using var http = new HttpClient { BaseAddress = _service.BaseAddress };
        using var page = await http.GetAsync("/portal/entrar"); // the form's token needs a key

        // Read only after the page request, which is what puts a key in the store.
        var rows = _service.Server.Store.ListPortalKeys();
        var ring = string.Concat(rows.Select(r => r.Xml));
        var keys = rows.Select(r => XElement.Parse(r.Xml)).Where(e => e.Name == "key").ToList();
        // Assert.All passes on an empty list, so without this a store with no keys would pass.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.Single(key.Descendants(KeyRingEncryptor.ElementName)));
        Assert.DoesNotContain("masterKey", ring);
        var secretFile = Path.Combine(_service.DataFolder, PortalKeySecret.FileName);
        // The mode is compared whole, so a single group or other permission bit fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
        Assert.Equal(32, new FileInfo(secretFile).Length);
        // The folder's secret is the one read again at the next start.
        var again = PortalKeySecret.Resolve(null, new DataFolder(_service.DataFolder));
        var stored = keys[0].Descendants(KeyRingEncryptor.ElementName).Single();
        // Finding masterKey after decryption shows that its absence from the stored text comes
        // from the encryption.
        Assert.Contains("masterKey", KeyRingEncryptor.Decrypt(stored, again).ToString());
    }

    [Fact]
    public void A_key_comes_back_only_under_the_secret_it_was_sealed_with()
    {
        var secret = PortalKeySecret.FromSetting("una clave de la feria, larga");
        var key = new XElement("descriptor", new XElement("masterKey", new XElement("value", "c2VjcmV0bw==")));

        var sealedKey = new KeyRingEncryptor(secret).Encrypt(key);

        Assert.DoesNotContain("c2VjcmV0bw", sealedKey.EncryptedElement.ToString());
        // The secret is built a second time from the same text, so equal settings must give equal
        // secrets.
        Assert.Equal(key.ToString(), KeyRingEncryptor.Decrypt(sealedKey.EncryptedElement, PortalKeySecret.FromSetting("una clave de la feria, larga")).ToString());
        Assert.ThrowsAny<CryptographicException>(() => KeyRingEncryptor.Decrypt(sealedKey.EncryptedElement, PortalKeySecret.FromSetting("otra clave de otra feria")));
        Assert.Throws<ArgumentException>(() => PortalKeySecret.FromSetting("corta"));
    }
}
