namespace Feria.Server.Hosting;

/// <summary>
/// Answers a request whose store cannot be reached 503 with Retry-After and a short Spanish text, instead of an empty
/// 500 with a stack in the log: the refusal log tells how many there were, once per interval.
/// </summary>
public static class StoreOutageAnswers
{
    public const int RetryAfterSeconds = 2;
    public const string Text = "El servicio no está disponible en este momento. Inténtelo de nuevo en unos segundos.\n";
    public const string RefusalKind = "requests while the store cannot be reached";

    public static IApplicationBuilder UseStoreOutageAnswers(this IApplicationBuilder app)
    {
        var refusals = app.ApplicationServices.GetRequiredService<RefusalLog>();
        return app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (StoreFaults.IsUnreachable(e) && !context.RequestAborted.IsCancellationRequested)
            {
                refusals.Refused(RefusalKind, $"{context.Request.Method} {context.Request.Path}: {StoreFaults.Describe(e)}");
                if (context.Response.HasStarted)
                {
                    // Half an answer cannot become a 503: the client sees the connection end and asks again.
                    context.Abort();
                    return;
                }
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.Response.Headers.CacheControl = "no-store";
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(Text, context.RequestAborted);
            }
        });
    }
}
