using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>The sections of the portal an account may open, in the order the top bar shows them.</summary>
public static class PortalNavigation
{
    public static IReadOnlyList<(string Path, string Label)> Sections(PortalUser user) => user.IsOrganiser
        ? [(PortalPaths.Exhibitors, "Expositores"), (PortalPaths.Accounts, "Cuentas"), (PortalPaths.Figures, "Cifras"), (PortalPaths.Import, "Importar"), (PortalPaths.Audit, "Registro"), (PortalPaths.FairSettings, "Feria")]
        : [(PortalPaths.Stand(user.TargetId!), "Mi stand"), (PortalPaths.StandPart(user.TargetId!, "cifras"), "Cifras")];

    public static string RoleName(AccountRole role) => role == AccountRole.Organiser ? "Organización" : "Expositor";
}
