using System.Security.Cryptography;
using System.Xml.Linq;
using Feria.Server.Storage;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Feria.Server.Portal;

/// <summary>
/// The data protection key ring kept in the store, one row per key, only ever added: every instance on the store reads
/// the same keys, instances adding keys at once lose none, and no instance keeps a file of its own. Keys are few and
/// added rarely (one every 90 days). During a rotation of the secret a key may be stored twice, under the previous
/// secret and under the current one; it is read once, under the current one where it can be. Keys under a secret this
/// instance does not have are left out, in one log line, rather than failing one by one.
/// </summary>
public sealed class StoreKeyRing(IContentStore store, PortalKeySecret secret, ILogger<StoreKeyRing> log) : IXmlRepository
{
    /// <summary>The setting where the whole ring was kept as one document before it had a row per key: still read.</summary>
    public const string Setting = "portal_key_ring";
    private readonly Lock _gate = new();
    private int _leftOutTold;

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_gate)
        {
            var (readable, leftOut) = Readable();
            if (leftOut != _leftOutTold && leftOut > 0)
                log.LogWarning("Portal: {Count} stored keys are under another secret than Feria:PortalKeySecret and are left out; sign-ins made with them end.", leftOut);
            _leftOutTold = leftOut;
            return [.. readable.Select(r => r.Element)];
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        var name = string.IsNullOrEmpty(friendlyName) ? "key-" + Guid.NewGuid().ToString("D") : friendlyName;
        store.AddPortalKey(name, element.ToString(SaveOptions.DisableFormatting));
    }

    /// <summary>
    /// During a rotation: stores a copy under the current secret of every key readable only under the previous one, so
    /// that the previous secret can go later with no one signed out. Returns how many were copied.
    /// </summary>
    public int CopyUnderCurrentSecret()
    {
        lock (_gate)
        {
            var copied = 0;
            foreach (var (element, rank) in Readable().Readable)
            {
                if (rank != Rank.Previous) continue;
                var copy = SealedUnder(element, secret, secret);
                if (store.AddPortalKey($"key-{(string?)element.Attribute("id")}@{secret.Fingerprint}", copy.ToString(SaveOptions.DisableFormatting))) copied++;
            }
            return copied;
        }
    }

    /// <summary>The readable keys of this ring as they are stored, for moving them to another store.</summary>
    public IReadOnlyList<XElement> ReadableKeys()
    {
        lock (_gate) return [.. Readable().Readable.Select(r => r.Element)];
    }

    /// <summary>A copy of a stored key whose secret parts are opened with <paramref name="reader"/> and sealed again under <paramref name="writer"/>.</summary>
    public static XElement SealedUnder(XElement element, PortalKeySecret reader, PortalKeySecret writer)
    {
        var copy = new XElement(element);
        foreach (var encrypted in copy.Descendants(KeyRingEncryptor.ElementName).ToList())
            encrypted.ReplaceWith(new KeyRingEncryptor(writer).Encrypt(KeyRingEncryptor.Decrypt(encrypted, reader)).EncryptedElement);
        return copy;
    }

    private enum Rank
    {
        Current,
        Previous,
        Unreadable,
    }

    // Every stored element once, by key id, the copy under the current secret first; and how many keys none can read.
    private (List<(XElement Element, Rank Rank)> Readable, int LeftOut) Readable()
    {
        var best = new Dictionary<string, (XElement Element, Rank Rank)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var element in Stored())
        {
            var id = (string?)element.Attribute("id") ?? Guid.NewGuid().ToString("D");
            var rank = RankOf(element);
            if (!best.TryGetValue(id, out var known))
            {
                order.Add(id);
                best[id] = (element, rank);
            }
            else if (rank < known.Rank) best[id] = (element, rank);
        }
        var readable = order.Select(id => best[id]).Where(b => b.Rank != Rank.Unreadable).ToList();
        return (readable, order.Count - readable.Count);
    }

    private IEnumerable<XElement> Stored()
    {
        if (store.GetSetting(Setting) is { Length: > 0 } text)
            foreach (var element in XElement.Parse(text).Elements()) yield return element;
        foreach (var (_, xml) in store.ListPortalKeys()) yield return XElement.Parse(xml);
    }

    private Rank RankOf(XElement element)
    {
        // Revocations and other elements carry no secret: everyone reads them.
        if (element.Descendants(KeyRingEncryptor.ElementName).FirstOrDefault() is not { } encrypted) return Rank.Current;
        var named = (string?)encrypted.Attribute(KeyRingEncryptor.SecretAttribute);
        if (named is not null)
            return named == secret.Fingerprint ? Rank.Current : named == secret.Previous?.Fingerprint ? Rank.Previous : Rank.Unreadable;
        // Stored before secrets were named: the one that opens it.
        foreach (var (candidate, rank) in new[] { (secret, Rank.Current), (secret.Previous, Rank.Previous) })
        {
            if (candidate is null) continue;
            try
            {
                KeyRingEncryptor.Decrypt(encrypted, WithoutPrevious(candidate));
                return rank;
            }
            catch (Exception e) when (e is CryptographicException or FormatException or System.Xml.XmlException)
            {
            }
        }
        return Rank.Unreadable;
    }

    private static PortalKeySecret WithoutPrevious(PortalKeySecret candidate) => candidate.Previous is null ? candidate : PortalKeySecret.Only(candidate);
}
