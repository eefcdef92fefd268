/*
 * Hosts the recognition API inside the test process, so that clients can reach it over real HTTP.
 * The constructor returns only once the server listens and its address is known. A request passes
 * through Count, which keeps the counters and applies the delay, and then goes on to routing.
 * Requests run concurrently, so the counters are touched only through Interlocked and Volatile.
 */
using Feria.Server.Apis;
using Feria.Vision.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Vision.Live.Tests.Support;

/// <summary>
/// The service's recognition routes (the real minimal APIs) over a given recognition service, on 127.0.0.1 at a free
/// port; it can hold each query back a while and counts how many requests were open at once.
/// </summary>
public sealed class RecognitionTestServer : IDisposable
{
    private readonly WebApplication _app;
    private int _open;
    private int _mostOpen;
    private int _queries;

    public RecognitionTestServer(RecognitionService service)
    {
        Service = service;
        // An empty builder brings neither a server nor routing, so both are added by hand.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(service);
        _app = builder.Build();
        _app.Use(Count);
        _app.UseRouting();
        _app.MapRecognitionApi();
        _app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real port can be read only after StartAsync.
        BaseAddress = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First() + "/";
    }

    public string BaseAddress { get; }

    public RecognitionService Service { get; }

    /// <summary>How long each query is held before it is answered.</summary>
    public TimeSpan QueryDelay { get; set; }

    public int MostOpenAtOnce => Volatile.Read(ref _mostOpen);

    public int Queries => Volatile.Read(ref _queries);

    private async Task Count(HttpContext context, RequestDelegate next)
    {
        var open = Interlocked.Increment(ref _open);
        // Raises the maximum without a lock: with open 3 and a stored 2, a failed exchange means
        // another request got in first, so the value is read again until it is 3 or more.
        for (int most; open > (most = Volatile.Read(ref _mostOpen));) Interlocked.CompareExchange(ref _mostOpen, open, most);
        try
        {
            if (context.Request.Path.StartsWithSegments(RecognitionRoutes.QueryPath))
            {
                Interlocked.Increment(ref _queries);
                if (QueryDelay > TimeSpan.Zero) await Task.Delay(QueryDelay, context.RequestAborted);
            }
            await next(context);
        }
        finally
        {
            // In a finally block because an aborted delay or a failing route would otherwise leave
            // the request counted as open.
            Interlocked.Decrement(ref _open);
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
