/*
 * Checks that a running service picks up catalogue changes which `exhibitor` commands make in its
 * data folder. Both tests paint a logo, run a command with `--data` set to the fixture's folder,
 * and poll `/recognition/query` through Eventually until the answer has changed. The rename test
 * also follows a second client, a visitor whose last scan the service remembers. The tests share
 * one service and one catalogue, so they use different target identifiers and remove what they
 * added at the end.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Server.Tests.Support;
using Feria.Vision.Pictures;

namespace Feria.Server.Tests.Http;

/// <summary>The running service follows the catalogue that the admin command line changes from another process, without a restart.</summary>
public sealed class RecognitionSyncTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the logo files are not shared,
    /// unlike the fixture's service.
    /// </summary>
    private readonly TempFolder _files = new();

    [Fact]
    public async Task A_logo_added_on_the_command_line_is_recognised_and_one_removed_is_not()
    {
        var logo = LogoPainter.Paint(4711).EncodePng();
        var path = Path.Combine(_files.Path, "logo.png");
        await File.WriteAllBytesAsync(path, logo);
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        // Shows that the logo is unknown beforehand, so that the match below can come only from
        // the add.
        Assert.Null(await MatchOf(client, logo));

        var added = await CommandRun.Of("exhibitor", "add", "--data", fixture.DataFolder, "--target", "nuevo-4711", "--name", "Nuevo", "--logo", path);
        Assert.Equal(0, added.Status);
        // Status 0 tells that the command is done, not that the service has noticed, so the answer
        // is polled instead of asked for once.
        Assert.Equal("nuevo-4711", await Eventually(client, logo, found => found is not null));

        var removed = await CommandRun.Of("exhibitor", "remove", "--data", fixture.DataFolder, "--target", "nuevo-4711");
        Assert.Equal(0, removed.Status);
        Assert.Null(await Eventually(client, logo, found => found is null));
    }

    [Fact]
    public async Task A_target_renamed_on_the_command_line_is_recognised_under_its_new_identifier_and_the_old_one_gives_no_stand()
    {
        var logo = LogoPainter.Paint(4712).EncodePng();
        var path = Path.Combine(_files.Path, "logo-4712.png");
        await File.WriteAllBytesAsync(path, logo);
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "add", "--data", fixture.DataFolder, "--target", "antes-4712", "--name", "Antes", "--logo", path, "--metadata", "m")).Status);
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        Assert.Equal("antes-4712", await Eventually(client, logo, found => found is not null));
        // A visitor whose app scanned the stand under its old identifier.
        using var visitor = new HttpClient { BaseAddress = fixture.BaseAddress };
        // This scan and the document after it both give OK before the rename, so the NotFound
        // further down is the rename's doing.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await visitor.PostTarget("antes-4712", "Antes")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await visitor.GetDocument()).StatusCode);

        var renamed = await CommandRun.Of("exhibitor", "rename-target", "antes-4712", "despues-4712", "--data", fixture.DataFolder);
        Assert.True(renamed.Status == 0, renamed.Error);
        Assert.Equal("Target antes-4712 is now despues-4712.\n", renamed.Output);
        // Waits for the new name itself: a wait for any match would be met at once by the old
        // identifier, which the service may still give.
        Assert.Equal("despues-4712", await Eventually(client, logo, found => found == "despues-4712"));
        using (var targets = JsonDocument.Parse(await client.GetStringAsync("/recognition/targets")))
        {
            var ids = targets.RootElement.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("uniqueTargetId").GetString()).ToList();
            Assert.Contains("despues-4712", ids);
            Assert.DoesNotContain("antes-4712", ids);
        }

        // The old identifier names no stand: the visitor's last scan gives none, a new post of it is an unknown target.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await visitor.GetDocument()).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await visitor.PostTarget("antes-4712", "Antes")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await visitor.PostTarget("despues-4712", "Antes")).StatusCode);
        var document = await visitor.GetDocument();
        Assert.Equal(System.Net.HttpStatusCode.OK, document.StatusCode);
        Assert.Contains("\"idTarget\":\"despues-4712\"", await document.Content.ReadAsStringAsync());

        var refused = await CommandRun.Of("exhibitor", "rename-target", "antes-4712", "otro-4712", "--data", fixture.DataFolder);
        Assert.Equal((1, "feria-server: no exhibitor with target 'antes-4712'.\n"), (refused.Status, refused.Error));
        // An identifier with a space fails as an argument, with status 2, where the unknown target
        // above gave status 1.
        refused = await CommandRun.Of("exhibitor", "rename-target", "despues-4712", "mal nombre", "--data", fixture.DataFolder);
        Assert.Equal(2, refused.Status);
        Assert.StartsWith("feria-server: NEW: ", refused.Error);
        // Leaves the shared catalogue without this stand, under the identifier it has had since
        // the rename.
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "remove", "--data", fixture.DataFolder, "--target", "despues-4712")).Status);
    }

    public void Dispose() => _files.Dispose();

    /// <summary>Asks until the answer is as expected, for at most a minute (the service looks at the catalogue every two seconds).</summary>
    private static async Task<string?> Eventually(HttpClient client, byte[] frame, Func<string?, bool> expected)
    {
        string? found = null;
        // Adds up the pauses alone: 300 rounds of 200 ms make the minute, and the time the
        // requests take comes on top.
        for (var waited = TimeSpan.Zero; waited < TimeSpan.FromMinutes(1); waited += TimeSpan.FromMilliseconds(200))
        {
            found = await MatchOf(client, frame);
            if (expected(found)) return found;
            await Task.Delay(200);
        }
        // When time is up the last answer is returned, not thrown, so that the caller's assert
        // fails and shows what was found.
        return found;
    }

    private static async Task<string?> MatchOf(HttpClient client, byte[] frame)
    {
        var content = new ByteArrayContent(frame);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var response = await client.PostAsync("/recognition/query", content);
        // An error status throws here, so a failed request cannot pass for a picture without a
        // match.
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var match = answer.RootElement.GetProperty("match");
        // The answer has a `match` property either way: JSON null becomes null here, and anything
        // else must carry `uniqueTargetId`.
        return match.ValueKind == JsonValueKind.Null ? null : match.GetProperty("uniqueTargetId").GetString();
    }
}
