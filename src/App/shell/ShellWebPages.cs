namespace Feria.App.Shell;

/// <summary>
/// The sites whose pages the shell opens, each as scheme and host (a trailing "/" is ignored); the paths are fixed.
/// The defaults are placeholders that the program overrides from its configuration.
/// </summary>
public sealed class ShellWebPages
{
    /// <summary>The app's own web site.</summary>
    public string AppSite { get; set; } = "https://app.feria.example";

    /// <summary>The site with the terms and conditions (the policies).</summary>
    public string PoliciesSite { get; set; } = "https://politicas.feria.example";

    /// <summary>The site where visitors exercise their rights over their personal data.</summary>
    public string PrivacySite { get; set; } = "https://privacidad.feria.example";

    /// <summary>The fair organiser's main site, which also serves the content service.</summary>
    public string OrganiserSite { get; set; } = "https://www.feria.example";

    /// <summary>The organiser's client-club site.</summary>
    public string ClientClubSite { get; set; } = "https://clientes.feria.example";

    /// <summary>The app store that lists the app.</summary>
    public string StoreSite { get; set; } = "https://play.google.com";

    /// <summary>The app's package identifier in the store.</summary>
    public string PackageId { get; set; } = "com.example.feria";

    public string Web => Site(AppSite) + "/";

    public string Policies => Site(PoliciesSite) + "/politicas.html";

    public string Arco => Site(PrivacySite) + "/sistema_arco.html";

    public string Registro => Site(OrganiserSite) + "/tienda";

    public string Escritorio => Site(ClientClubSite) + "/clientes";

    public string ActivarStand => Site(ClientClubSite) + "/movil";

    public string StoreListing => Site(StoreSite) + "/store/apps/details?id=" + Uri.EscapeDataString(PackageId);

    private static string Site(string site) => site.TrimEnd('/');
}
