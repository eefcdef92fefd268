/*
 * Checks how stored pictures are served under /media/: bytes, type, caching headers, and the
 * refusal of names that are not pictures of the store. The tests take real names and the expected
 * bytes straight from the fixture server's store and compare them with what comes back over HTTP.
 * The abstract class runs through its subclasses, so the same checks hold for whichever fixture
 * they pass in.
 */
using System.Net;
using System.Text;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

public abstract class MediaTests(ServerFixture fixture)
{

    public static TheoryData<string, string> Pictures => new() { { "logo-", "image/png" }, { "stand-", "image/jpeg" }, { "product-", "image/jpeg" } };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task A_picture_is_served_byte_for_byte_with_its_type_and_length(string prefix, string type)
    {
        // Ordinal order makes the choice the same on each run and culture. First throws if the
        // store has no picture with the prefix, so an empty store fails the test.
        var name = fixture.Server.Store.StoredPictureNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).First();
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var response = await client.GetAsync("/media/" + name);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        var expected = fixture.Server.Store.FindPicture(name)!.Bytes;
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_picture_carries_its_name_as_strong_tag_and_a_client_that_has_it_gets_304()
    {
        var name = fixture.Server.Store.StoredPictureNames().Order(StringComparer.Ordinal).First();
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var first = await client.GetAsync("/media/" + name);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag!;
        Assert.False(tag.IsWeak);
        Assert.Equal($"\"{name}\"", tag.Tag);
        // 31536000 seconds are 365 days. A client may keep the picture that long without asking,
        // which works only while the bytes under one name stay the same.
        Assert.Equal("public, max-age=31536000, immutable", first.Headers.CacheControl!.ToString());

        // The picture's own tag and "*" both match and give 304; a foreign tag gives the whole
        // picture again.
        foreach (var (sent, expected) in new[] { (tag.Tag, HttpStatusCode.NotModified), ("\"other\"", HttpStatusCode.OK), ("*", HttpStatusCode.NotModified) })
        {
            using var again = new HttpRequestMessage(HttpMethod.Get, "/media/" + name);
            again.Headers.TryAddWithoutValidation("If-None-Match", sent);
            var response = await client.SendAsync(again);
            Assert.Equal(expected, response.StatusCode);
            // A 304 has no body, so its length is 0; the 200 must be as long as the first answer.
            Assert.Equal(expected == HttpStatusCode.OK ? first.Content.Headers.ContentLength : 0, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    [Theory]
    [InlineData("/media/")]
    [InlineData("/media/logo-00000000000000000000.png")]
    [InlineData("/kardex.php?id=x")]
    [InlineData("/recognition/targets")]
    [InlineData("/portal/entrar")]
    [InlineData("/no-such-page")]
    public async Task Every_answer_tells_the_browser_not_to_guess_its_content_type(string path)
    {
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        // Stored names are known only at run time and cannot stand in an attribute, so "/media/"
        // is swapped for the first stored picture. The other paths go out as written.
        var pathOrPicture = path == "/media/" ? "/media/" + fixture.Server.Store.StoredPictureNames().Order(StringComparer.Ordinal).First() : path;
        var response = await client.GetAsync(pathOrPicture);
        // The status is left open, since the header must be on errors too. Single also fails if it
        // is sent twice.
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
    }

    [Fact]
    public async Task A_missing_picture_is_404()
    {
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/media/logo-00000000000000000000.png")).StatusCode);
    }

    [Theory]
    [InlineData("/media/../feria.db")]
    [InlineData("/media/..%2Fferia.db")]
    [InlineData("/media/..%2fferia.db")]
    [InlineData("/media/%2e%2e/feria.db")]
    [InlineData("/media/%2E%2E%2Fferia.db")]
    [InlineData("/media/..%5Cferia.db")]
    [InlineData("/media/..\\feria.db")]
    [InlineData("/media/%252e%252e%252fferia.db")]
    [InlineData("/media/....//feria.db")]
    [InlineData("/media/%2Fetc%2Fpasswd")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/feria.db")]
    [InlineData("/media/feria.db-wal")]
    [InlineData("/media/.hidden.png")]
    [InlineData("/media/a.png%00.db")]
    [InlineData("/media/sub/logo.png")]
    public async Task A_path_that_leaves_the_media_folder_is_refused(string rawPath)
    {
        // A secret beside the media folder, which no picture path may reach.
        await File.WriteAllTextAsync(Path.Combine(fixture.DataFolder, "secret.png"), "SECRET");
        // Uri would shorten "/media/../feria.db" to "/feria.db" before HttpClient sends it, so the
        // path is handed over as plain text.
        var (status, body) = await RawHttp.GetAsync(fixture.BaseAddress, rawPath);
        // Both ends count: a 200, a redirect or a 500 fails.
        Assert.InRange(status, 400, 404);
        // Latin-1 turns each byte into one character, so even a binary body can be searched.
        // "SQLite format" opens a SQLite database file, and "root:" is typical of /etc/passwd.
        var text = Encoding.Latin1.GetString(body);
        Assert.DoesNotContain("SQLite format", text);
        Assert.DoesNotContain("root:", text);
        // This file exists and ends in .png, so neither a missing file nor a foreign extension can
        // explain the refusal.
        var (secretStatus, secretBody) = await RawHttp.GetAsync(fixture.BaseAddress, "/media/..%2Fsecret.png");
        Assert.InRange(secretStatus, 400, 404);
        Assert.DoesNotContain("SECRET", Encoding.Latin1.GetString(secretBody));
    }
}
