/*
 * Drives one long scenario in a real browser: sign in, save the fair's settings with a colour that
 * is refused, mend it, save again, then look at another page. The steps build on each other, since
 * the second save relies on what the refused form kept, and the last checks on what that save
 * stored. The class has its own service, so the fair still has its default name at the start. The
 * final check reads the store directly, past the pages.
 */
using Feria.Portal.Tests.Support;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>The fair's settings page in Chromium, as an organiser uses it: a colour too light is refused in Spanish, the rest saved; the name and colour are then those of every page; the mail password shows only as stored.</summary>
public sealed class FairSettingsBrowserTests(PortalService service) : IClassFixture<PortalService>
{
    [Fact]
    public void An_organiser_names_and_colours_the_fair_and_every_page_shows_it()
    {
        using var browser = new Browser(service.BaseAddress);
        using var pictures = new TempFolder();
        browser.Open("/portal/entrar");
        browser.Type("#email", PortalService.OrganiserEmail);
        browser.Type("#password", PortalService.OrganiserPassword);
        browser.SubmitForm("main form", "Entrar");
        // The name shown while none is stored. It is checked again after the refused save, to show
        // that nothing was kept.
        Assert.Equal("Feria Virtual", browser.Find(".top .fair-name").Text);

        browser.Submit(browser.FindAll(".top nav a").Single(a => a.Text == "Feria"));
        Assert.Equal("/portal/feria", browser.Path);
        browser.Type("#f-name", "Feria de la Tierra");
        // A date input's value takes yyyy-mm-dd whatever the browser's language, while typed keys
        // follow the order of its locale, so the dates are set by script.
        browser.Driver.ExecuteScript("document.getElementById('f-starts').value = '2027-05-02'; document.getElementById('f-ends').value = '2027-05-04';");
        browser.Type("#f-zone", "America/Mexico_City");
        browser.Type("#f-colour", "#7fd1ae");
        // A file input takes a path, so the picture has to be a real file on disk.
        browser.Find("#f-logo").SendKeys(TestLogos.Write(pictures, "logo-feria.png", TestLogos.Logo(44)));
        browser.Type("#f-smtp-host", "smtp.tierra.example");
        browser.Type("#f-smtp-sender", "tierra@feria.example");
        browser.Type("#f-smtp-user", "tierra");
        browser.Type("#f-smtp-password", "clave-de-la-tierra-1");
        browser.SubmitForm("main form", "Guardar los ajustes");

        // Refused at its field; what was typed stays to be mended, the password does not.
        Assert.Equal("Color: #7fd1ae es demasiado claro para el texto blanco sobre él (contraste 1,80:1; hace falta al menos 4,5:1). Elige un color más oscuro.",
            browser.Find("#e-colour").Text);
        Assert.Equal("true", browser.Find("#f-colour").GetAttribute("aria-invalid"));
        Assert.Equal("Feria de la Tierra", browser.Find("#f-name").GetAttribute("value"));
        Assert.Equal("", browser.Find("#f-smtp-password").GetAttribute("value"));
        Assert.Equal("Feria Virtual", browser.Find(".top .fair-name").Text);

        browser.Type("#f-colour", "#0f5132");
        // A page cannot fill in a file input, and the password is not given back, so both are
        // entered again with the new colour. The other fields are left as the refused form
        // returned them; the start date checked below shows that they were saved.
        browser.Find("#f-logo").SendKeys(TestLogos.Write(pictures, "logo-feria.png", TestLogos.Logo(44)));
        browser.Type("#f-smtp-password", "clave-de-la-tierra-1");
        browser.SubmitForm("main form", "Guardar los ajustes");
        Assert.Equal("Ajustes de la feria guardados.", browser.Find(".notice.done").Text);
        Assert.Contains("Contraseña guardada.", browser.Find("#f-smtp-password-state").Text);
        Assert.Equal("", browser.Find("#f-smtp-password").GetAttribute("value"));
        // Searches the whole page and not just the field, so a copy of the password anywhere in it
        // would fail.
        Assert.DoesNotContain("clave-de-la-tierra-1", browser.Driver.PageSource);
        Assert.Equal("2027-05-02", browser.Find("#f-starts").GetAttribute("value"));
        browser.Screenshot("portal-fair-settings.png");

        // Every page: the name in the tab and the top bar, the colour under it, the logo beside it.
        browser.Submit(browser.FindAll(".top nav a").Single(a => a.Text == "Expositores"));
        Assert.Equal("Feria de la Tierra", browser.Find(".top .fair-name").Text);
        Assert.EndsWith("Portal de Feria de la Tierra", browser.Driver.Title);
        // The saved #0f5132 as the browser reports it: 0f is 15, 51 is 81 and 32 is 50, fully
        // opaque.
        Assert.Equal("rgba(15, 81, 50, 1)", browser.Find(".top").GetCssValue("background-color"));
        // A picture that failed to load also counts as complete, but its naturalWidth is 0; both
        // conditions together show that the logo was fetched and decoded.
        Assert.True(browser.Driver.ExecuteScript("const i = document.querySelector('.top img.mark'); return i !== null && i.complete && i.naturalWidth > 0;") is true);
        Assert.StartsWith("Feria de la Tierra", browser.Find("footer").Text);
        var stored = service.Server.Store.ReadFairSettings();
        Assert.Equal(("Feria de la Tierra", "America/Mexico_City", "#0f5132"), (stored.Name, stored.TimeZone, stored.Colour));
    }
}
