using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>
/// The stand editor's one form, in the browser: what was typed is saved with the logo or stand picture chosen beside
/// it, whichever of its buttons is pressed, and comes back when a picture is refused.
/// </summary>
public sealed class StandFormBrowserTests(PortalService service) : IClassFixture<PortalService>, IDisposable
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[5].TargetId;
    private readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void A_name_typed_before_a_logo_is_uploaded_is_saved_with_it_and_so_is_one_typed_before_a_picture_is_taken_away()
    {
        var before = service.Server.Store.FindStand(Stand)!.Exhibitor;
        Assert.NotEqual("", before.StandPicture);
        using var browser = new Browser(service.BaseAddress);
        browser.Open("/portal/entrar");
        browser.Type("#email", PortalService.OrganiserEmail);
        browser.Type("#password", PortalService.OrganiserPassword);
        browser.SubmitForm("main form", "Entrar");

        browser.Open($"/portal/stands/{Stand}");
        browser.Type("#f-name", "Nombre escrito antes del logotipo");
        browser.Type("#f-web", "https://escrito.example/");
        browser.Find("#f-logo").SendKeys(TestLogos.Write(_files, "logo.png", TestLogos.Logo(seed: 91)));
        browser.SubmitForm("#stand-form", "Subir logotipo");
        Assert.Equal("Datos del stand e imágenes guardados.", browser.Find(".notice.done").Text);
        Assert.Equal("Nombre escrito antes del logotipo", browser.Find("#f-name").GetDomProperty("value"));
        var saved = service.Server.Store.FindStand(Stand)!.Exhibitor;
        Assert.Equal(("Nombre escrito antes del logotipo", "https://escrito.example/", before.StandPicture), (saved.Name, saved.UrlWeb, saved.StandPicture));
        Assert.NotEqual(before.Logo, saved.Logo);

        // A picture that is no picture: nothing is saved, and what was typed is there to send again.
        browser.Type("#f-name", "Nombre con un logotipo roto");
        browser.Find("#f-logo").SendKeys(TestLogos.Write(_files, "roto.png", "no soy una imagen"u8.ToArray()));
        browser.SubmitForm("#stand-form", "Subir logotipo");
        Assert.Equal("No se guardó: revisa el campo marcado.", browser.Find(".notice.problem").Text);
        Assert.StartsWith("Logotipo: la imagen no se puede usar", browser.Find("#e-logo").Text);
        Assert.Equal("true", browser.Find("#f-logo").GetDomAttribute("aria-invalid"));
        Assert.Equal("Nombre con un logotipo roto", browser.Find("#f-name").GetDomProperty("value"));
        Assert.Equal(saved, service.Server.Store.FindStand(Stand)!.Exhibitor);

        // Taking the stand picture away saves the name typed beside it too.
        browser.Type("#f-name", "Nombre escrito antes de quitar la imagen");
        browser.SubmitForm("#stand-form", "Quitar imagen del stand");
        Assert.Equal("Datos del stand e imágenes guardados.", browser.Find(".notice.done").Text);
        var after = service.Server.Store.FindStand(Stand)!.Exhibitor;
        Assert.Equal(("Nombre escrito antes de quitar la imagen", "", saved.Logo), (after.Name, after.StandPicture, after.Logo));
        Assert.Equal("Sin imagen del stand", browser.Find("#stand-picture .empty-picture").Text);

        // Nothing typed: the notice says what was done.
        browser.Find("#f-stand").SendKeys(TestLogos.Write(_files, "stand.png", TestLogos.Logo(seed: 92)));
        browser.SubmitForm("#stand-form", "Subir imagen del stand");
        Assert.Equal("Imagen del stand guardada.", browser.Find(".notice.done").Text);
        Assert.NotEqual("", service.Server.Store.FindStand(Stand)!.Exhibitor.StandPicture);
    }
}
