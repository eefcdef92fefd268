using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>The stored reports of logos, as the stand editor reads them: made once per logo by <see cref="LogoReportJob"/>, never in a request.</summary>
public sealed class LogoReports(IContentStore store)
{
    /// <summary>The report of the stand's logo as it is now; null while it is being made.</summary>
    public StandLogoReport? Of(Exhibitor exhibitor) =>
        exhibitor.Logo.Length == 0 ? null : ((IPortalCatalogue)store).FindLogoReportAsync(exhibitor.TargetId).GetAwaiter().GetResult();
}
