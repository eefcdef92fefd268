using System.Net;
using System.Net.Sockets;
using Feria.Server.Hosting;

namespace Feria.Server.Tests.Support;

/// <summary>The real content service, started in this process on 127.0.0.1 with a new SQLite data folder (demo catalogue installed).</summary>
public class ServerFixture : IAsyncLifetime
{
    private static int _nextClientAddress;
    private readonly TempFolder _folder = new();

    /// <summary>The service's limits; the defaults unless a test sets its own before starting it.</summary>
    public ServiceLimits Limits { get; init; } = new();

    public ContentServer Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;
    public string DataFolder => _folder.Path;

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(Options(_folder.Path) with { Limits = Limits });

    /// <summary>How the service of this fixture runs: on SQLite in the folder given.</summary>
    protected virtual ContentServerOptions Options(string folder) => new() { DataFolder = folder };

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        _folder.Dispose();
    }

    /// <summary>A client with its own cookie jar, as the app's HTTP layer is, connecting from an address of its own.</summary>
    public HttpClient NewClient() => NewClient(useCookies: true);

    /// <summary>A client that sends no cookies, connecting from an address of its own.</summary>
    public HttpClient NewCookielessClient() => NewClient(useCookies: false);

    // Each client connects from its own address in 127.0.0.0/8, so that the service, which links a
    // client without a cookie by its address, tells every test's clients apart.
    private HttpClient NewClient(bool useCookies) => ClientFrom(NewClientAddress(), BaseAddress, useCookies);

    /// <summary>An address in 127.0.0.0/8 that no other client of the tests uses.</summary>
    public static IPAddress NewClientAddress()
    {
        var n = Interlocked.Increment(ref _nextClientAddress);
        return new IPAddress([127, (byte)(10 + n / 62500 % 200), (byte)(n / 250 % 250), (byte)(n % 250 + 1)]);
    }

    /// <summary>A client of the service at <paramref name="service"/> connecting from the given local address.</summary>
    public static HttpClient ClientFrom(IPAddress local, Uri service, bool useCookies = true)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = useCookies,
            CookieContainer = new CookieContainer(),
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = service };
    }
}
