using Feria.Server.Hosting;
using Feria.Server.Recognition;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Apis;

/// <summary>What a load balancer and the cluster script ask of an instance: is it up, and can it serve.</summary>
public static class HealthApi
{
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", Alive);   // the process is up
        routes.MapGet("/readyz", Ready);    // the store takes writes, the recognition targets are loaded, the instance is not stopping
        return routes;
    }

    public static ContentHttpResult Alive(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        return TypedResults.Text($"ok\n{ServiceVersion.Described}\n");
    }

    public static ContentHttpResult Ready(IContentStore store, RecognitionTargets targets, Draining draining, TimeProvider clock, HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        if (draining.On) return NotReady("stopping: finishing the requests under way\n");
        if (!targets.Loaded) return NotReady($"cargando {targets.Progress.Done} de {targets.Progress.Total}\n");
        try
        {
            // A write, not a read: a full disk or a read-only database still answers reads.
            store.ProbeWrite(clock.GetUtcNow());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return NotReady("the store does not answer: " + e.GetType().Name + "\n");
        }
        return TypedResults.Text("ready\n");
    }

    private static ContentHttpResult NotReady(string text) => TypedResults.Text(text, statusCode: StatusCodes.Status503ServiceUnavailable);
}
