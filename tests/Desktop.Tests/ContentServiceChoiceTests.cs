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
    }

    [Fact]
    public async Task A_closed_port_is_told_at_start_as_refused()
    {
        var port = ClosedPort();

        var e = await Assert.ThrowsAsync<StartFailure>(() => ContentServiceChoice.ChooseAsync(new FeriaSettings { ContentBase = $"http://127.0.0.1:{port}" }));

        Assert.Contains($"http://127.0.0.1:{port}", e.Message, StringComparison.Ordinal);
        Assert.Contains("refused", e.Message, StringComparison.Ordinal);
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
    public async Task Without_an_address_and_without_an_embedded_service_the_run_asks_for_one()
    {
        var e = await Assert.ThrowsAsync<StartFailure>(() => ContentServiceChoice.ChooseAsync(new FeriaSettings()));

        Assert.Contains("--content-base", e.Message, StringComparison.Ordinal);
    }

    // A port that was free a moment ago: bound, then released.
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
