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
        routes.MapGet("/readyz", Ready);    // the store answers and the recognition targets are loaded
        return routes;
    }

    public static ContentHttpResult Alive(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        return TypedResults.Text("ok\n");
    }

    public static ContentHttpResult Ready(IContentStore store, RecognitionTargets targets, HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        if (!targets.Loaded) return TypedResults.Text("recognition targets not loaded yet\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        try
        {
            store.Ping();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return TypedResults.Text("the store does not answer: " + e.GetType().Name + "\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return TypedResults.Text("ready\n");
    }
}
