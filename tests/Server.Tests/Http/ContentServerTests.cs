/*
 * Runs the content service both ways it can be started: inside the test process through
 * ContentServer, and as a separate dotnet process that is stopped by a signal. The in-process
 * tests start one or two instances on the test's own data folder, post a stand over HTTP and read
 * back the document that names it. A visitor's post and the later read are tied together by a
 * shared cookie container. The process test learns the address from the program's standard output,
 * so it must read that before it can send a request.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

/// <summary>The service as `feria` embeds it and as the program `feria-server serve` runs it.</summary>
public sealed class ContentServerTests : IDisposable
{
    private static readonly DemoExhibitor Cafe = DemoCatalogue.Exhibitors[0];
    /// <summary>
    /// xUnit makes a new object of this class for each test, so no test sees another's data.
    /// Dispose runs after the test method has ended, when its servers have already been disposed.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public async Task The_embedded_service_listens_on_loopback_at_a_free_port_and_closes_it_on_stop()
    {
        Uri address;
        // Both instances are open on one folder at the same time, so this also shows that a second
        // start does not fail on the first one's files or port.
        await using (var first = await ContentServer.StartLocalAsync(_data.Path))
        await using (var second = await ContentServer.StartLocalAsync(_data.Path))
        {
            address = first.BaseAddress;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.NotEqual(address.Port, second.BaseAddress.Port);
            using var client = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(new Uri(address, "/"))).StatusCode);
        }
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Leaving the block above has disposed both servers, so nothing listens on the port and
        // the connection must fail. ThrowsAny also accepts types derived from SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(async () => await socket.ConnectAsync(IPAddress.Loopback, address.Port));
    }

    [Fact]
    public async Task Two_instances_on_one_database_answer_alike()
    {
        await using var first = await ContentServer.StartLocalAsync(_data.Path);
        await using var second = await ContentServer.StartLocalAsync(_data.Path);
        // One cookie jar for both: cookies do not depend on the port, as behind a load balancer they would not depend on the instance.
        var cookies = new CookieContainer();
        using var toFirst = new HttpClient(new SocketsHttpHandler { CookieContainer = cookies }) { BaseAddress = first.BaseAddress };
        using var toSecond = new HttpClient(new SocketsHttpHandler { CookieContainer = cookies }) { BaseAddress = second.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await toFirst.PostTarget(Cafe.TargetId, Cafe.Name)).StatusCode);
        var document = await toSecond.GetStringAsync("/kardex.php");
        Assert.Contains(Cafe.TargetId, document);
        // The picture addresses must come from the instance that answers, not from the one that
        // took the post. BaseAddress prints with its closing slash, so "media/" is joined without
        // one.
        Assert.Contains(second.BaseAddress + "media/", document);
    }

    [Fact]
    public async Task A_configured_public_address_goes_in_front_of_the_picture_paths()
    {
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            DataFolder = _data.Path,
            PublicBaseAddress = "https://feria.example/",
        });
        using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        await client.PostTarget(Cafe.TargetId, Cafe.Name);
        // The request itself goes to the local address, so this prefix can only come from the
        // option.
        Assert.Contains("\"urlLogo\":\"https://feria.example/media/logo-", await client.GetStringAsync("/kardex.php"));
    }

    [Fact]
    public async Task The_program_serves_until_it_is_told_to_stop()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var program = Path.Combine(AppContext.BaseDirectory, "Feria.Server.dll");
        // Port 0 lets the system choose a free port, so the address is known only from what the
        // program prints.
        using var process = Process.Start(new ProcessStartInfo(dotnet)
        {
            ArgumentList = { program, "serve", "--urls", "http://127.0.0.1:0", "--data", _data.Path, "--log", "Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            string? line;
            Uri? address = null;
            while (address is null && (line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(180))) is not null)
                if (line.StartsWith("Listening on ")) address = new Uri(line["Listening on ".Length..]);
            Assert.NotNull(address);
            using var client = new HttpClient();
            Assert.Contains("Feria Virtual", await client.GetStringAsync(new Uri(address, "/")));

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) await kill.WaitForExitAsync();
            // Limits only a fault reaches, however loaded the machine: a start or a drain that never ends.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(180));
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Stopped.", await process.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            // Still running here only if an assertion or a time limit threw; without this the
            // child would outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }
}
