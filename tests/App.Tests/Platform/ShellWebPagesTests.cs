/*
 * Checks how ShellWebPages builds page addresses from configurable sites and fixed paths.
 */
using Feria.App.Shell;

namespace Feria.App.Tests.Platform;

public sealed class ShellWebPagesTests
{
    [Fact]
    public void Each_page_is_its_site_followed_by_its_fixed_path()
    {
        // One site ends in a slash and the others do not; each address must still have a single
        // slash at the join. Escritorio and ActivarStand share ClientClubSite and differ by path
        // alone.
        var pages = new ShellWebPages
        {
            AppSite = "https://a.test",
            PoliciesSite = "https://b.test/",
            PrivacySite = "https://c.test",
            OrganiserSite = "https://d.test",
            ClientClubSite = "https://e.test",
            StoreSite = "https://f.test",
            PackageId = "mx.feria.app",
        };

        Assert.Equal(
            ["https://a.test/", "https://b.test/politicas.html", "https://c.test/sistema_arco.html", "https://d.test/tienda",
             "https://e.test/clientes", "https://e.test/movil", "https://f.test/store/apps/details?id=mx.feria.app"],
            [pages.Web, pages.Policies, pages.Arco, pages.Registro, pages.Escritorio, pages.ActivarStand, pages.StoreListing]);
    }

    [Fact]
    public void The_package_identifier_is_escaped_in_the_store_address()
    {
        // StoreSite keeps its default here. Unescaped, the & would end the id and start a second
        // query parameter, so it becomes %26 and = becomes %3D.
        var pages = new ShellWebPages { PackageId = "a&b=c" };

        Assert.Equal("https://play.google.com/store/apps/details?id=a%26b%3Dc", pages.StoreListing);
    }
}
