/*
 * Changes the catalogue with the command line while the fixture's server runs, and watches the
 * recognition answers follow. A logo that nobody knows is queried, added, queried until it is
 * found, removed, and queried until it is gone again. Eventually repeats MatchOf, because the
 * server picks up a change some time after the command has ended.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Server.Tests.Support;
using Feria.Vision.Pictures;

namespace Feria.Server.Tests.Http;

/// <summary>The running service follows the catalogue that the admin command line changes from another process, without a restart.</summary>
public sealed class RecognitionSyncTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly TempFolder _files = new();

    [Fact]
    public async Task A_logo_added_on_the_command_line_is_recognised_and_one_removed_is_not()
    {
        var logo = LogoPainter.Paint(4711).EncodePng();
        var path = Path.Combine(_files.Path, "logo.png");
        await File.WriteAllBytesAsync(path, logo);
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        // The logo must be unknown at first, or the match after the command would prove nothing.
        Assert.Null(await MatchOf(client, logo));

        var added = await CommandRun.Of("exhibitor", "add", "--data", fixture.DataFolder, "--target", "nuevo-4711", "--name", "Nuevo", "--logo", path);
        Assert.Equal(0, added.Status);
        // The wait ends at any match and the assertion then checks the id, so a wrong exhibitor
        // fails at once and not after a minute.
        Assert.Equal("nuevo-4711", await Eventually(client, logo, found => found is not null));

        var removed = await CommandRun.Of("exhibitor", "remove", "--data", fixture.DataFolder, "--target", "nuevo-4711");
        Assert.Equal(0, removed.Status);
        Assert.Null(await Eventually(client, logo, found => found is null));
    }

    public void Dispose() => _files.Dispose();

    /// <summary>Asks until the answer is as expected, for at most a minute (the service looks at the catalogue every two seconds).</summary>
    private static async Task<string?> Eventually(HttpClient client, byte[] frame, Func<string?, bool> expected)
    {
        string? found = null;
        // Counts the pauses and not the queries: 60 s in steps of 200 ms allow at most 300 tries,
        // and the time the queries take comes on top.
        for (var waited = TimeSpan.Zero; waited < TimeSpan.FromMinutes(1); waited += TimeSpan.FromMilliseconds(200))
        {
            found = await MatchOf(client, frame);
            if (expected(found)) return found;
            await Task.Delay(200);
        }
        // After the last try the latest answer is returned, so the caller's assertion reports it.
        return found;
    }

    private static async Task<string?> MatchOf(HttpClient client, byte[] frame)
    {
        var content = new ByteArrayContent(frame);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var response = await client.PostAsync("/recognition/query", content);
        // An error status throws here, so a failing service is not mistaken for one that finds no
        // match.
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var match = answer.RootElement.GetProperty("match");
        return match.ValueKind == JsonValueKind.Null ? null : match.GetProperty("uniqueTargetId").GetString();
    }
}
