/*
 * Checks how ContentServiceChoice.ChooseAsync turns settings into a lease on a content service: a
 * configured address is examined and kept, and without one an embedded service is started on
 * loopback. Each test judges the outcome by the lease's address, its embedded flag, its warning
 * and its Ready task. An embedded service holds a port until its lease is disposed, so the order
 * of disposing, awaiting Ready and probing the port matters. With embeddedMayStillStart the lease
 * comes back before the service is up, and a failed start then surfaces through Ready instead of
 * ChooseAsync.
 */
using System.Net;
using System.Net.Sockets;
using Feria.Desktop.Services;
using Feria.Desktop.Settings;

namespace Feria.Desktop.Tests;

public sealed class ContentServiceChoiceTests
{
    [Fact]
    public async Task A_service_that_answers_is_chosen_with_its_address_as_given()
    {
        await using var server = await TestContentServer.ContentServer.StartAsync();

        await using var lease = await ContentServiceChoice.ChooseAsync(new FeriaSettings { ContentBase = server.BaseAddress + "/" });

        Assert.Equal(server.BaseAddress, lease.BaseAddress);
        Assert.False(lease.IsEmbedded);
        Assert.Null(lease.Warning);
    }

    [Fact]
    public async Task A_closed_port_is_chosen_all_the_same_with_a_warning_that_it_was_refused()
    {
        var port = ClosedPort();

        // An unreachable service does not throw: the lease keeps the address and carries a
        // warning, unlike the malformed addresses below, which end in a StartFailure.
        await using var lease = await ContentServiceChoice.ChooseAsync(new FeriaSettings { ContentBase = $"http://127.0.0.1:{port}" });

        Assert.Equal($"http://127.0.0.1:{port}", lease.BaseAddress);
        Assert.False(lease.IsEmbedded);
        Assert.Contains($"http://127.0.0.1:{port}", lease.Warning, StringComparison.Ordinal);
        Assert.Contains("refused", lease.Warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://feria.example", "plain HTTP")]
    [InlineData("ftp://127.0.0.1", "https://")]
    [InlineData("feria.example", "not an absolute web address")]
    public async Task A_bad_address_is_told_at_start_naming_the_setting(string address, string message)
    {
        var e = await Assert.ThrowsAsync<StartFailure>(() => ContentServiceChoice.ChooseAsync(new FeriaSettings { ContentBase = address }));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("--content-base", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_an_address_the_embedded_service_starts_on_loopback_with_its_own_data_folder()
    {
        using var folder = new TempFolder();
        var settings = new FeriaSettings { DataDir = Path.Combine(folder.Path, "data") };

        // The inner block disposes the lease before the folder is checked, and before the
        // temporary folder, declared first, is disposed.
        await using (var lease = await ContentServiceChoice.ChooseAsync(settings))
        {
            Assert.True(lease.IsEmbedded);
            Assert.StartsWith("http://127.0.0.1:", lease.BaseAddress, StringComparison.Ordinal);
            using var http = new HttpClient();
            var answer = await http.PostAsync(lease.BaseAddress + "/envio.php",
                new FormUrlEncodedContent([new("id", "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b"), new("target_name", "Café Montaña Azul")]));
            Assert.True(answer.IsSuccessStatusCode);
        }

        // The service's folder is a sibling of DataDir, not a child: settings name "data", and
        // "server" appears next to it.
        Assert.True(Directory.Exists(Path.Combine(folder.Path, "server")));
    }

    [Fact]
    public async Task An_embedded_service_given_while_it_starts_has_its_address_at_once_and_answers_what_was_sent_meanwhile()
    {
        using var folder = new TempFolder();
        var settings = new FeriaSettings { DataDir = Path.Combine(folder.Path, "data") };

        await using var lease = await ContentServiceChoice.ChooseAsync(settings, embeddedMayStillStart: true);

        Assert.True(lease.IsEmbedded);
        Assert.StartsWith("http://127.0.0.1:", lease.BaseAddress, StringComparison.Ordinal);
        // Sent before the start is waited for: the port is already taken, so the request waits for the service.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var answer = await http.GetAsync(lease.BaseAddress + "/recognition/targets");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Awaited last on purpose: the request above had to succeed without it, and a failed start
        // would still be thrown here.
        await lease.Ready;
    }

    [Fact]
    public async Task An_embedded_service_told_to_wait_starts_once_let_and_not_at_all_when_its_lease_is_let_go_of_first()
    {
        using var folder = new TempFolder();
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };

        var gate = new TaskCompletionSource();
        var waiting = new FeriaSettings { DataDir = Path.Combine(folder.Path, "a", "data") };
        await using (var lease = await ContentServiceChoice.ChooseAsync(waiting, embeddedMayStillStart: true, gate.Task))
        {
            // Kept as a running task, because awaiting it before the gate opens would block until
            // the five-minute timeout. The request alone must not start the service either.
            var asked = http.GetAsync(lease.BaseAddress + "/recognition/targets");
            // Nothing of the service is made before it is let start.
            Assert.False(Directory.Exists(Path.Combine(folder.Path, "a", "server")));
            gate.SetResult();
            Assert.Equal(HttpStatusCode.OK, (await asked).StatusCode);
        }

        // This gate is left unset, so only disposing the lease can complete Ready. Awaiting Ready
        // before DisposeAsync would hang.
        var never = new TaskCompletionSource();
        var abandoned = new FeriaSettings { DataDir = Path.Combine(folder.Path, "b", "data") };
        var unstarted = await ContentServiceChoice.ChooseAsync(abandoned, embeddedMayStillStart: true, never.Task);
        await unstarted.DisposeAsync();
        await unstarted.Ready;
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "b", "server")));
        // The connection must fail, which shows that disposing gave up the port reserved for the
        // service that was not started.
        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, new Uri(unstarted.BaseAddress).Port));
    }

    [Fact]
    public async Task An_embedded_service_that_cannot_start_meanwhile_tells_why_through_its_lease_and_is_let_go_of()
    {
        using var folder = new TempFolder();
        // The service's data folder is a file: its store cannot be made.
        File.WriteAllText(Path.Combine(folder.Path, "server"), "not a folder");
        var settings = new FeriaSettings { DataDir = Path.Combine(folder.Path, "data") };

        // ChooseAsync itself must not throw here. The lease is disposed by hand further down,
        // since the port is probed after that.
        var lease = await ContentServiceChoice.ChooseAsync(settings, embeddedMayStillStart: true);

        var e = await Assert.ThrowsAsync<StartFailure>(() => lease.Ready);
        Assert.Contains("The embedded content service could not start with its data folder", e.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(folder.Path, "server"), e.Message, StringComparison.Ordinal);
        await lease.DisposeAsync();
        // Its port is closed again: nothing answers there any more.
        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, new Uri(lease.BaseAddress).Port));
    }

    // A port that was free a moment ago: bound, then released.
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is known only after Start and has to
        // be read before Stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
