using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Feria.Server.Hosting;

/// <summary>
/// The rate limit on POSTs per client address (ASP.NET Core's rate limiter, a token bucket per address): beyond it a
/// POST is answered 429 with Retry-After and nothing is stored. Routes take it with RequireRateLimiting(Policy).
/// </summary>
public static class PostRateLimit
{
    public const string Policy = "posts";

    /// <summary>The route the limits are on.</summary>
    public const string Path = "/envio.php";

    /// <summary>Whether POSTs are limited at all (a limit of 0 a minute turns it off).</summary>
    public static bool IsOn(ServiceLimits limits) => limits.PostsPerMinute > 0;

    public static IServiceCollection AddPostRateLimit(this IServiceCollection services, ServiceLimits limits)
    {
        // Tokens come back every second (or, below one a second, one at a time), so that the rate holds smoothly.
        var (period, tokens) = limits.PostsPerMinute >= 60
            ? (TimeSpan.FromSeconds(1), (limits.PostsPerMinute + 59) / 60)
            : (TimeSpan.FromSeconds(60.0 / Math.Max(1, limits.PostsPerMinute)), 1);
        var (addressPeriod, addressTokens) = limits.PostsPerMinutePerAddress >= 60
            ? (TimeSpan.FromSeconds(1), (limits.PostsPerMinutePerAddress + 59) / 60)
            : (TimeSpan.FromSeconds(60.0 / Math.Max(1, limits.PostsPerMinutePerAddress)), 1);
        return services.AddRateLimiter(rate =>
        {
            rate.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Used only while the limit is on (see IsOn): with it off, the routes take no policy and the host no limiter.
            // A visitor is its session (the app's cookie, whichever address it comes from), else its address.
            rate.AddPolicy(Policy, context => RateLimitPartition.GetTokenBucketLimiter(
                Apis.ClientIdentity.SessionKeyOf(context.Request) ?? "address:" + ClientNetwork.Of(context.Connection.RemoteIpAddress),
                _ => Bucket(limits.PostBurst, tokens, period)));
            // And an address in all, high enough for a venue's visitors behind one NAT address.
            if (limits.PostsPerMinutePerAddress > 0)
                rate.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    HttpMethods.IsPost(context.Request.Method) && context.Request.Path == Path
                        ? RateLimitPartition.GetTokenBucketLimiter(ClientNetwork.Of(context.Connection.RemoteIpAddress).ToString(),
                            _ => Bucket(limits.PostBurstPerAddress, addressTokens, addressPeriod))
                        : RateLimitPartition.GetNoLimiter(""));
            rate.OnRejected = async (rejected, cancellation) =>
            {
                var context = rejected.HttpContext;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : period;
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                var address = ClientNetwork.Of(context.Connection.RemoteIpAddress);
                context.RequestServices.GetRequiredService<RefusalLog>().Refused("POSTs",
                    $"{address} sent more than {limits.PostBurst} at once or {limits.PostsPerMinute} a minute for one visitor, or {limits.PostBurstPerAddress} at once or {limits.PostsPerMinutePerAddress} a minute in all ({context.Request.Path})");
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"Demasiadas solicitudes desde esta dirección; inténtelo de nuevo en {seconds} s.", cancellation);
            };
        });
    }

    private static TokenBucketRateLimiterOptions Bucket(int burst, int tokens, TimeSpan period) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = tokens,
        ReplenishmentPeriod = period,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
