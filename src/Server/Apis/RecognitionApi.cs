using Feria.Server.Recognition;
using Feria.Vision.Service;
using Microsoft.AspNetCore.Http.Features;

namespace Feria.Server.Apis;

/// <summary>The recognition service: camera frames matched against the exhibitors' logos, the target list, target pictures.</summary>
public static class RecognitionApi
{
    public static IEndpointRouteBuilder MapRecognitionApi(this IEndpointRouteBuilder routes)
    {
        // POST /recognition/query, GET /recognition/targets, GET /recognition/targets/{id}/picture
        routes.Map(RecognitionHttp.Prefix + "/{**rest}", Answer);
        return routes;
    }

    public static async Task Answer(HttpContext context, RecognitionTargets targets)
    {
        // Frames are larger than the forms the rest of the service takes; the recognition service sets its own bound.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = RecognitionService.MaximumQueryBytes + 1;
        var http = new RecognitionHttp(targets.Service);
        var request = context.Request;
        var answer = await http.HandleAsync(request.Method, request.Path.ToUriComponent(), request.ContentLength, request.Body, context.RequestAborted);
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = answer.ContentType;
        if (answer.Allow is not null) context.Response.Headers.Allow = answer.Allow;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted);
    }
}
