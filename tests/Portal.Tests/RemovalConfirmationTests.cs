/*
 * Goes through both removals in a browser signed in as the organiser, and reads the service's
 * store directly to compare the data with what the page says. Each test takes the path twice: to
 * the confirmation page and back by the cancel link, then again and through the confirming form.
 * Both use the first demo stand; one takes away a product of it, the other an account made for the
 * purpose, and the stand itself stays.
 */
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using OpenQA.Selenium;

namespace Feria.Portal.Tests;

/// <summary>What cannot be undone, a product or an account taken away, is asked about on a page of its own first; its "Cancelar" changes nothing.</summary>
public sealed class RemovalConfirmationTests : IClassFixture<PortalService>
{
    private static readonly string Stand = DemoCatalogue.Exhibitors[0].TargetId;
    private readonly PortalService _service;

    public RemovalConfirmationTests(PortalService service) => _service = service;

    [Fact]
    public void A_products_remove_button_asks_first_and_only_the_confirmation_takes_it_away()
    {
        // Read before anything is removed, since its id and name are needed for the selectors and
        // for the checks after it is gone.
        var product = _service.Server.Store.FindStand(Stand)!.Products[0];
        var count = _service.Server.Store.FindStand(Stand)!.Products.Count;
        using var browser = SignedIn();
        browser.Open($"/portal/stands/{Stand}");
        // The row is found by product id and not by position, so it cannot match the product that
        // moves up after the removal.
        var row = $"tr.product[data-product='{product.ProductId}']";

        browser.Submit(browser.Find($"{row} [aria-label='Quitar {product.Name}']"));
        Assert.Equal($"Quitar «{product.Name}»", browser.Find("h1").Text);
        Assert.Contains("No se puede deshacer", browser.Find("#remove-product").Text);
        // Opening the confirmation page must leave the store as it was; the same is checked on the
        // page after cancelling.
        Assert.Equal(count, _service.Server.Store.FindStand(Stand)!.Products.Count);
        browser.Submit(browser.Driver.FindElement(By.LinkText("Cancelar")));
        Assert.Equal($"/portal/stands/{Stand}", browser.Path);
        Assert.Single(browser.FindAll(row));

        // Cancelling led back to the stand's page, so the row is there again. The button is looked
        // up anew because the element found earlier belonged to a page that has since been left.
        browser.Submit(browser.Find($"{row} [aria-label='Quitar {product.Name}']"));
        browser.SubmitForm("#remove-product", "Quitar producto");
        Assert.Equal("Producto quitado.", browser.Find(".notice.done").Text);
        Assert.Empty(browser.FindAll(row));
        Assert.DoesNotContain(_service.Server.Store.FindStand(Stand)!.Products, p => p.ProductId == product.ProductId);
    }

    [Fact]
    public async Task An_accounts_remove_button_asks_first_and_only_the_confirmation_takes_it_away()
    {
        const string email = "cafe@montana.example";
        // Written to the running service's data folder before the accounts page is opened, so that
        // the page lists it.
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", email, "--role", "exhibitor", "--target", Stand, "--data", _service.DataFolder], "clave-del-cafe-1\n");
        Assert.True(status == 0, error);
        using var browser = SignedIn();
        browser.Open("/portal/cuentas");

        browser.Submit(browser.Find($"[aria-label='Quitar la cuenta {email}']"));
        Assert.Equal($"Quitar la cuenta {email}", browser.Find("h1").Text);
        Assert.Contains($"Su stand, «{DemoCatalogue.Exhibitors[0].Name}», sigue en la feria.", browser.Find("#remove-account").Text);
        Assert.NotNull(_service.Server.Store.FindAccount(email));
        browser.Submit(browser.Driver.FindElement(By.LinkText("Cancelar")));
        Assert.Equal("/portal/cuentas", browser.Path);

        browser.Submit(browser.Find($"[aria-label='Quitar la cuenta {email}']"));
        browser.SubmitForm("#remove-account", "Quitar cuenta");
        Assert.Equal("Cuenta quitada.", browser.Find(".notice.done").Text);
        Assert.Null(_service.Server.Store.FindAccount(email));
        // Only the account goes: the stand it belonged to must still be in the store.
        Assert.NotNull(_service.Server.Store.FindStand(Stand));
    }

    /// <summary>
    /// The caller owns the browser returned and must dispose of it, as both tests do with their
    /// using declaration.
    /// </summary>
    private Browser SignedIn()
    {
        var browser = new Browser(_service.BaseAddress);
        browser.Open("/portal/entrar");
        browser.Type("#email", PortalService.OrganiserEmail);
        browser.Type("#password", PortalService.OrganiserPassword);
        browser.SubmitForm("main form", "Entrar");
        return browser;
    }
}
