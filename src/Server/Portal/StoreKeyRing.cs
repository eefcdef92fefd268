using System.Xml.Linq;
using Feria.Server.Storage;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Feria.Server.Portal;

/// <summary>
/// The data protection key ring kept in the store's settings, as one XML document: every instance on the store
/// reads the same keys, and no instance keeps a file of its own. Keys are few and added rarely (one every 90 days).
/// </summary>
public sealed class StoreKeyRing(IContentStore store) : IXmlRepository
{
    public const string Setting = "portal_key_ring";
    private readonly Lock _gate = new();

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_gate) return [.. Read().Elements()];
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_gate)
        {
            var ring = Read();
            ring.Add(element);
            store.SetSetting(Setting, ring.ToString(SaveOptions.DisableFormatting));
        }
    }

    private XElement Read() => store.GetSetting(Setting) is { Length: > 0 } text ? XElement.Parse(text) : new XElement("keys");
}
