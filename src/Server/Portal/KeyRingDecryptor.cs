using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Feria.Server.Portal;

/// <summary>Reads back what <see cref="KeyRingEncryptor"/> stored; made by the key manager from the name written beside each key.</summary>
public sealed class KeyRingDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement) =>
        KeyRingEncryptor.Decrypt(encryptedElement, services.GetRequiredService<PortalKeySecret>());
}
