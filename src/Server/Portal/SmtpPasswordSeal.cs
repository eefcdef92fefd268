using Microsoft.AspNetCore.DataProtection;

namespace Feria.Server.Portal;

/// <summary>
/// Seals the mail server's password with the portal's key ring (ASP.NET Core Data Protection, its keys in the store):
/// every instance of the fair and the admin command open what any of them sealed; the database alone does not.
/// </summary>
public static class SmtpPasswordSeal
{
    private const string Purpose = "Feria.FairSettings.SmtpPassword";

    public static IDataProtector Of(IDataProtectionProvider protection) => protection.CreateProtector(Purpose);
}
