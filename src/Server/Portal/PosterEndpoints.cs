using Feria.Server.Posters;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Feria.Server.Portal;

/// <summary>The printable posters as PDF downloads: a stand's own (its exhibitor or an organiser), the whole fair's (organisers).</summary>
internal static class PosterEndpoints
{
    // A fair's posters take a while and a thread: one such download at a time per instance.
    private static readonly SemaphoreSlim FairDownload = new(1, 1);

    public static IResult Stand(string target, HttpContext context, IContentStore store)
    {
        var (user, stand) = StandEndpoints.Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        if (Size(context.Request) is not { } size) return BadSize(context, user);
        if (stand.Exhibitor.Logo.Length == 0)
            return PortalResults.Refused(context, user, "Este stand aún no tiene logotipo: sube uno para poder imprimir su cartel.", StatusCodes.Status409Conflict);
        return Pdf(context, $"cartel-{target}-{size.Name}.pdf", output => FairPosters.Write(store, [target], size, output, (_, _) => { }));
    }

    public static IResult Fair(HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User);
        if (Size(context.Request) is not { } size) return BadSize(context, user);
        if (!FairDownload.Wait(0))
            return PortalResults.Refused(context, user, "Ya se están preparando los carteles de la feria; inténtalo de nuevo en unos minutos.", StatusCodes.Status503ServiceUnavailable);
        return Pdf(context, $"carteles-{size.Name}.pdf", output => FairPosters.Write(store, null, size, output, (_, _) => { }),
            done: () => FairDownload.Release());
    }

    // The PDF is written straight into the answer as its pages are made (the writer is synchronous), so that a
    // fair's posters neither wait whole in memory nor keep a proxy waiting for the first byte.
    private static IResult Pdf(HttpContext context, string fileName, Action<Stream> write, Action? done = null) =>
        Results.Stream(async body =>
        {
            try
            {
                context.Features.Get<IHttpBodyControlFeature>()!.AllowSynchronousIO = true;
                context.Response.Headers.ContentDisposition = $"attachment; filename=\"{fileName}\"";
                await Task.Run(() => write(body));
            }
            finally
            {
                done?.Invoke();
            }
        }, "application/pdf");

    private static PosterSize? Size(HttpRequest request) =>
        request.Query["tamano"].ToString() is { Length: > 0 } name ? PosterSize.Named(name) : PosterSize.A4;

    private static IResult BadSize(HttpContext context, PortalUser? user) =>
        PortalResults.Refused(context, user, "El tamaño del cartel debe ser A4 o A3.", StatusCodes.Status400BadRequest);
}
