/*
 * Answers GET requests with the HTML that SitePages returns, asked for again on each request.
 * MapPagesApi binds each path to its page, and Page gives the answer the shared HTML type and the
 * default status 200. Only StoreListing looks at the request: it chooses among three pages and
 * sets 400 or 404 itself.
 */
using Feria.Server.Hosting;
using Feria.Server.Pages;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Apis;

/// <summary>The fair's web pages that the app opens in the browser.</summary>
public static class PagesApi
{
    private const string Html = "text/html; charset=utf-8";

    public static IEndpointRouteBuilder MapPagesApi(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/", () => Page(SitePages.Home()));                         // the app's web site
        routes.MapGet("/politicas.html", () => Page(SitePages.Policies()));       // terms and conditions
        routes.MapGet("/sistema_arco.html", () => Page(SitePages.PrivacyRights())); // privacy rights
        routes.MapGet("/tienda", () => Page(SitePages.Registration()));           // registration to the fair
        routes.MapGet("/clientes", () => Page(SitePages.ExhibitorDesk()));        // exhibitors' desk
        routes.MapGet("/movil", () => Page(SitePages.StandActivation()));         // stand activation
        routes.MapGet("/store/apps/details", StoreListing);                       // the app's store listing, ?id=...
        return routes;
    }

    public static ContentHttpResult StoreListing(HttpRequest request, ContentServerOptions options)
    {
        // A missing id counts 0 and "?id=a&id=b" counts 2, so both get the 400 page, as does an
        // empty "?id=".
        var ids = request.Query["id"];
        if (ids.Count != 1 || string.IsNullOrEmpty(ids[0]))
            return TypedResults.Content(SitePages.StoreListingWithoutId(), Html, statusCode: StatusCodes.Status400BadRequest);
        var id = ids[0]!;
        // The comparison is ordinal: an id that differs from StoreAppId only in letter case gets
        // the 404 page.
        return id == options.StoreAppId
            ? Page(SitePages.StoreListing(id))
            : TypedResults.Content(SitePages.StoreListingMissing(id), Html, statusCode: StatusCodes.Status404NotFound);
    }

    private static ContentHttpResult Page(string html) => TypedResults.Content(html, Html);
}
