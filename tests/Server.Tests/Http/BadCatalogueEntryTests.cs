/*
 * Plants invalid exhibitor rows in the SQLite database with plain SQL, past the checks of the
 * service, and verifies that only those rows are left out. BadEntries defines the rows and
 * WriteBadEntries stores them, which needs a database whose tables already exist; so each test
 * first starts a service or opens a store. Two tests work over HTTP, one with the rows present at
 * start-up and one with them arriving while the service runs. The third calls CatalogueTargets
 * directly and counts its log lines.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Pictures;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Media;
using Feria.Server.Recognition;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Tests.Http;

/// <summary>
/// A catalogue that already holds entries the rules refuse (written straight into the database, as an older admin
/// command or a hand-made edit would have left them): the service starts, serves every other exhibitor, and
/// recognition leaves the bad entries out and registers the rest, also the ones added after them.
/// </summary>
public sealed class BadCatalogueEntryTests : IDisposable
{
    /// <summary>
    /// Holds the database file and the late logo, and is deleted after each test, so connections to
    /// the file must be closed by then.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>The bad entries: target identifier, logo file name, logo bytes (null: no file).</summary>
    private static IEnumerable<(string Target, string Logo, byte[]? Bytes)> BadEntries()
    {
        // The first three entries carry this valid picture, so their target identifier is the only
        // thing that can get them refused.
        var good = DemoCatalogue.Logos()[0].Png;
        yield return ("   ", "logo-spaces0000000000001.png", good);
        yield return ("", "logo-empty00000000000001.png", good);
        yield return ("a/b", "logo-slash00000000000001.png", good);
        // 9000 pixels wide, past the limit of 8192 a side that the log message in the last test
        // quotes.
        yield return ("wide-logo", "logo-wide000000000000001.png", PictureEncoder.ToPng(TestPictures.Draw(9000, 16, Rgba.White, Rgba.Black)));
        // Changes a copy, because the entries above hand out the same array and must keep a valid
        // picture.
        var lying = (byte[])good.Clone();
        // In a PNG the height is the big-endian number at byte 20: 8 bytes of signature, 4 of
        // length, 4 of chunk type, 4 of width. The header now claims 4000 rows while the pixel
        // data is unchanged. 4000 is below 8192, so the side limit is not what refuses it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(lying.AsSpan(20), 4000);
        yield return ("lying-logo", "logo-lying00000000000001.png", lying);
        yield return ("text-logo", "logo-text000000000000001.png", "no picture at all"u8.ToArray());
        yield return ("missing-logo", "logo-missing000000000001.png", null);
    }

    /// <summary>
    /// Needs the tables to exist already, or the first insert fails.
    /// </summary>
    private void WriteBadEntries()
    {
        foreach (var (target, logo, bytes) in BadEntries())
        {
            // A null leaves the exhibitor row pointing at a logo name that has no picture row.
            if (bytes is not null) WritePicture(logo, bytes);
            using var connection = Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO exhibitors (target_id, name, logo) VALUES ($target, $name, $logo)";
            insert.Parameters.AddWithValue("$target", target);
            insert.Parameters.AddWithValue("$name", "Malo " + target);
            insert.Parameters.AddWithValue("$logo", logo);
            insert.ExecuteNonQuery();
        }
    }

    private SqliteConnection Open()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while the folder is being deleted. SQLite creates a missing file by
        // default, so a wrong path would show up as a missing table on insert, not as an error
        // here.
        var connection = new SqliteConnection($"Data Source={Path.Combine(_data.Path, "feria.db")};Pooling=False");
        connection.Open();
        return connection;
    }

    private void WritePicture(string name, byte[] bytes)
    {
        using var connection = Open();
        using var insert = connection.CreateCommand();
        // A row that conflicts on a unique key is replaced instead of raising an error.
        insert.CommandText = "INSERT OR REPLACE INTO pictures (name, bytes) VALUES ($name, $bytes)";
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$bytes", bytes);
        insert.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_service_started_on_a_catalogue_with_bad_entries_serves_and_recognises_every_other_exhibitor()
    {
        // Run once and stopped so that the database exists before the bad rows go in, and the next
        // start meets them already there.
        await using (await ContentServer.StartLocalAsync(_data.Path)) { } // the demo catalogue
        WriteBadEntries();

        await using var server = await ContentServer.StartLocalAsync(_data.Path);
        using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        // Comparing the whole sorted lists proves both halves at once: no bad entry is registered
        // and no good one is missing.
        Assert.Equal(DemoCatalogue.Logos().Select(l => l.TargetId).Order(StringComparer.Ordinal), await TargetIds(client));
        foreach (var logo in DemoCatalogue.Logos())
        {
            // The same client posts each exhibitor in turn, so its cookie ties the document read
            // next to the latest post.
            Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(logo.TargetId, logo.Name)).StatusCode);
            using var document = JsonDocument.Parse(await client.GetStringAsync("/kardex.php"));
            Assert.Equal(logo.TargetId, document.RootElement.GetProperty("data").GetProperty("idTarget").GetString());
            Assert.Equal(logo.TargetId, await Recognised(client, logo.Png));
        }
    }

    [Fact]
    public async Task On_a_running_service_bad_entries_are_left_out_and_an_exhibitor_added_after_them_is_registered()
    {
        await using var server = await ContentServer.StartLocalAsync(_data.Path);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        WriteBadEntries();
        // The exhibitor is added after the bad rows, so it is registered only if reading the
        // catalogue does not stop at one of them.
        var latePath = Path.Combine(_data.Path, "late.png");
        File.WriteAllBytes(latePath, Feria.Vision.Pictures.LogoPainter.Paint(77).EncodePng());
        var added = await CommandRun.Of("exhibitor", "add", "--data", _data.Path, "--target", "late-comer", "--name", "Llegó Tarde", "--logo", latePath);
        Assert.Equal(0, added.Status);

        // The service follows the catalogue within seconds; every query meanwhile is answered.
        var until = DateTime.UtcNow.AddSeconds(40);
        var statuses = new List<HttpStatusCode>();
        // The target list is asked first, so the loop may end without a single query. If the
        // exhibitor does not appear within 40 seconds the loop gives up and the list comparison
        // below fails.
        while (!(await TargetIds(client)).Contains("late-comer") && DateTime.UtcNow < until)
        {
            statuses.Add((await client.PostAsync("/recognition/query", Jpeg(DemoCatalogue.Logos()[1].Png))).StatusCode);
            await Task.Delay(500);
        }
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(DemoCatalogue.Logos().Select(l => l.TargetId).Append("late-comer").Order(StringComparer.Ordinal), await TargetIds(client));
        Assert.Equal("late-comer", await Recognised(client, File.ReadAllBytes(latePath)));
        // An exhibitor from the demo catalogue must still be recognised after the late one was
        // registered.
        Assert.Equal(DemoCatalogue.Logos()[2].TargetId, await Recognised(client, DemoCatalogue.Logos()[2].Png));
    }

    [Fact]
    public void Each_bad_entry_is_logged_once_with_its_reason_and_again_only_when_the_reason_changes()
    {
        // Opened directly, with no service running, so that the two reads below are the only ones
        // that can write to the log.
        using var store = SqliteContentStore.Open(Path.Combine(_data.Path, "feria.db"));
        var logo = MediaLibrary.Prepare("logo", DemoCatalogue.Logos()[0].Png);
        store.AddExhibitor(new Exhibitor("good-one", "Bueno", null, "", logo.Name, "", "", "", "", "", "", "", ""), [logo]);
        WriteBadEntries();
        var log = new ListLogger<CatalogueTargets>();
        var catalogue = new CatalogueTargets(store, log);

        Assert.Equal(["good-one"], catalogue.Read().Select(t => t.UniqueId));
        Assert.Equal(["good-one"], catalogue.Read().Select(t => t.UniqueId));

        // Seven bad entries read twice must leave seven lines, not fourteen.
        Assert.Equal(BadEntries().Count(), log.Lines.Count);
        Assert.Contains("Warning: Exhibitor '   ' left out of recognition: target: a target identifier is required and cannot be blank.", log.Lines);
        Assert.Contains("Warning: Exhibitor 'wide-logo' left out of recognition: logo: it is 9000 x 16 pixels; a picture may have at most 8192 pixels a side.", log.Lines);
        Assert.Contains("Warning: Exhibitor 'missing-logo' left out of recognition: its logo 'logo-missing000000000001.png' is not in the store.", log.Lines);
        // Only the start is compared, so the wording of the reason for the falsified height is
        // left open.
        Assert.Contains(log.Lines, l => l.StartsWith("Warning: Exhibitor 'lying-logo' left out of recognition: logo: ", StringComparison.Ordinal));

        // The entry stays bad but for another reason: its picture now exists and is not a picture.
        // That must add one line, making eight, while the other six entries stay silent.
        WritePicture("logo-missing000000000001.png", "still no picture"u8.ToArray());
        catalogue.Read();
        Assert.Equal(BadEntries().Count() + 1, log.Lines.Count);
        Assert.StartsWith("Warning: Exhibitor 'missing-logo' left out of recognition: logo: it is neither a PNG nor a JPEG picture", log.Lines[^1]);
    }

    private static async Task<List<string>> TargetIds(HttpClient client)
    {
        using var list = JsonDocument.Parse(await client.GetStringAsync("/recognition/targets"));
        // Sorted by ordinal value so that callers can compare lists whatever order the service
        // answers in.
        return [.. list.RootElement.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("uniqueTargetId").GetString()!).Order(StringComparer.Ordinal)];
    }

    private static async Task<string?> Recognised(HttpClient client, byte[] picture)
    {
        var response = await client.PostAsync("/recognition/query", Jpeg(picture));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var match = answer.RootElement.GetProperty("match");
        return match.ValueKind == JsonValueKind.Null ? null : match.GetProperty("uniqueTargetId").GetString();
    }

    /// <summary>
    /// Sets only the content type; the bytes are not converted. The tests pass PNG bytes through
    /// here and still expect a match, so the label must not decide how a picture is read.
    /// </summary>
    private static ByteArrayContent Jpeg(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return content;
    }
}
