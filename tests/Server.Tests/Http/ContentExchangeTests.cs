/*
 * Exercises the exchange at the heart of the service: a client posts a target to "/envio.php" and
 * then gets the document of that stand from "/kardex.php". The tests check how the service ties
 * the get to the post, by session cookie or, without one, by client address, and that clients do
 * not disturb each other. Each test makes its own clients from the fixture, since what a client
 * posted decides what it gets next. TargetOf reads the target identifier out of a document, by
 * which the tests tell whose stand came back.
 */
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

/// <summary>
/// Abstract, so xUnit runs these tests only through derived classes, which hand in the fixture with
/// the server to test against.
/// </summary>
public abstract class ContentExchangeTests(ServerFixture fixture)
{
    private static readonly DemoExhibitor Cafe = DemoCatalogue.Exhibitors[0];
    private static readonly DemoExhibitor Textiles = DemoCatalogue.Exhibitors[1];
    private static readonly DemoExhibitor Talavera = DemoCatalogue.Exhibitors[2];

    private static async Task<string> TargetOf(HttpResponseMessage response)
    {
        // Checked before parsing, so a 404 fails on its status and not as unreadable JSON.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("idTarget").GetString()!;
    }

    [Fact]
    public async Task Two_clients_interleaved_each_get_the_stand_they_posted_last()
    {
        using var first = fixture.NewClient();
        using var second = fixture.NewClient();

        Assert.Equal(HttpStatusCode.OK, (await first.PostTarget(Cafe.TargetId, Cafe.Name)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await second.PostTarget(Textiles.TargetId, Textiles.Name)).StatusCode);
        Assert.Equal(Cafe.TargetId, await TargetOf(await first.GetDocument()));
        Assert.Equal(Textiles.TargetId, await TargetOf(await second.GetDocument()));

        // Only the first client moves on to a third stand; the second must keep its own, which
        // shows that a post replaces the poster's link alone.
        Assert.Equal(HttpStatusCode.OK, (await first.PostTarget(Talavera.TargetId, Talavera.Name)).StatusCode);
        Assert.Equal(Textiles.TargetId, await TargetOf(await second.GetDocument()));
        Assert.Equal(Talavera.TargetId, await TargetOf(await first.GetDocument()));
        // The document stays until the client posts another target.
        Assert.Equal(Talavera.TargetId, await TargetOf(await first.GetDocument()));
    }

    [Fact]
    public async Task Clients_without_cookies_are_told_apart_by_address()
    {
        using var first = fixture.NewCookielessClient();
        using var second = fixture.NewCookielessClient();

        await first.PostTarget(Textiles.TargetId, Textiles.Name);
        // The second client asks before it has posted: it must get nothing, not the stand the
        // first one has just chosen.
        Assert.Equal(HttpStatusCode.NotFound, (await second.GetDocument()).StatusCode);
        await second.PostTarget(Cafe.TargetId, Cafe.Name);
        Assert.Equal(Textiles.TargetId, await TargetOf(await first.GetDocument()));
        Assert.Equal(Cafe.TargetId, await TargetOf(await second.GetDocument()));
    }

    [Fact]
    public async Task The_first_post_hands_out_a_session_cookie_and_later_posts_keep_it()
    {
        using var client = fixture.NewClient();
        var firstPost = await client.PostTarget(Cafe.TargetId, Cafe.Name);
        // Exactly one cookie may be set; GetValues throws if the header is missing altogether.
        var cookie = Assert.Single(firstPost.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith("feria_sesion=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);

        // The client sends its cookie back here, so the service must go on with that session even
        // though the target is a different one.
        var secondPost = await client.PostTarget(Textiles.TargetId, Textiles.Name);
        Assert.False(secondPost.Headers.Contains("Set-Cookie"));
    }

    [Fact]
    public async Task An_unknown_target_is_404_and_changes_nothing()
    {
        using var client = fixture.NewClient();
        var unknown = await client.PostTarget("00000000000000000000000000000000", "Nadie");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // A refused post must not open a session either.
        Assert.False(unknown.Headers.Contains("Set-Cookie"));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetDocument()).StatusCode);

        await client.PostTarget(Cafe.TargetId, Cafe.Name);
        // Now the client has a valid stand, and a refused post must leave that one in place
        // instead of clearing it.
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostTarget("ffffffffffffffffffffffffffffffff", "Nadie")).StatusCode);
        Assert.Equal(Cafe.TargetId, await TargetOf(await client.GetDocument()));
    }

    [Fact]
    public async Task A_get_before_any_post_is_404_with_a_short_body()
    {
        using var withCookies = fixture.NewClient();
        using var withoutCookies = fixture.NewCookielessClient();
        foreach (var client in new[] { withCookies, withoutCookies })
        {
            var response = await client.GetDocument();
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            var body = await response.Content.ReadAsStringAsync();
            // The body must say something, but no more than 200 characters, which a full error
            // page would exceed.
            Assert.InRange(body.Length, 1, 200);
        }
    }

    [Fact]
    public async Task A_session_cookie_the_service_never_gave_finds_nothing()
    {
        // Cookie handling is switched off so that the request carries only the header written by
        // hand below.
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { BaseAddress = fixture.BaseAddress };
        var request = new HttpRequestMessage(HttpMethod.Get, "/kardex.php");
        request.Headers.Add("Cookie", "feria_sesion=0123456789abcdef0123456789abcdef");
        Assert.Equal(HttpStatusCode.NotFound, (await client.SendAsync(request)).StatusCode);
    }

    // {S} is a session the service gave out; "|" separates Cookie header lines.
    [Theory]
    [InlineData("feria_sesion={S}", true)]
    [InlineData("tema=oscuro; feria_sesion={S}; idioma=es", true)]
    [InlineData("  feria_sesion={S}  ;tema=oscuro", true)]
    [InlineData("feria_sesion=\"{S}\"", true)]
    [InlineData("tema=oscuro,feria_sesion={S}", true)]
    [InlineData("tema=oscuro|feria_sesion={S}", true)]
    [InlineData("feria_sesion={S}; feria_sesion=0123456789abcdef0123456789abcdef", true)]
    [InlineData("feria_sesion=0123456789abcdef0123456789abcdef; feria_sesion={S}", false)]
    [InlineData("feria_sesion=; feria_sesion={S}", false)]
    [InlineData("xferia_sesion={S}", false)]
    [InlineData("feria_sesion2={S}", false)]
    [InlineData("feria_sesion", false)]
    [InlineData("feria_sesion={S}x", false)]
    [InlineData("feria_sesion=\"{S}", false)]
    public async Task The_session_cookie_is_read_wherever_the_header_puts_it(string cookies, bool found)
    {
        // The cases fix these rules: the first cookie of that name decides, even if it is empty or
        // unknown; the name must match in full; a pair of quotes around the value is dropped, but
        // a lone quote or a trailing character spoils it; a comma separates cookies as a semicolon
        // does.
        using var visitor = fixture.NewCookielessClient();
        var post = await visitor.PostTarget(Cafe.TargetId, Cafe.Name);
        // Cuts the bare value out of the header: "feria_sesion=abc; httponly" gives "abc".
        var session = Assert.Single(post.Headers.GetValues("Set-Cookie")).Split(';')[0]["feria_sesion=".Length..];

        // From an address that never posted, so that only the cookie can find the stand.
        using var elsewhere = fixture.NewCookielessClient();
        var request = new HttpRequestMessage(HttpMethod.Get, "/kardex.php");
        // Added without validation so that malformed cases, such as the unclosed quote, are sent
        // as written. "tema=oscuro|feria_sesion={S}" adds two Cookie values to the request.
        foreach (var line in cookies.Replace("{S}", session).Split('|')) request.Headers.TryAddWithoutValidation("Cookie", line);
        var answer = await elsewhere.SendAsync(request);
        if (found) Assert.Equal(Cafe.TargetId, await TargetOf(answer));
        else Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Theory]
    [InlineData("Café Montaña Azul")]
    [InlineData("Ñandú ünïcödé — 東京 🐝")]
    [InlineData("name with spaces & symbols = +%")]
    public async Task Target_names_go_through_as_sent(string name)
    {
        // The names differ from the exhibitor's own, yet the post must succeed: the stand is
        // chosen by the identifier.
        using var client = fixture.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(Cafe.TargetId, name)).StatusCode);
        Assert.Equal(Cafe.TargetId, await TargetOf(await client.GetDocument()));
    }

    [Fact]
    public async Task A_multipart_form_is_accepted_too()
    {
        using var client = fixture.NewClient();
        // The same two fields as in the URL-encoded form, sent as separate parts, the name with a
        // character outside ASCII.
        var form = new MultipartFormDataContent
        {
            { new StringContent(Talavera.TargetId), "id" },
            { new StringContent("Talavera del Sol ☀"), "target_name" },
        };
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/envio.php", form)).StatusCode);
        Assert.Equal(Talavera.TargetId, await TargetOf(await client.GetDocument()));
    }

    [Fact]
    public async Task Many_clients_at_once_each_get_their_own_stand()
    {
        var exhibitors = DemoCatalogue.Exhibitors;
        var results = await Task.WhenAll(Enumerable.Range(0, 48).Select(async i =>
        {
            using var client = fixture.NewClient();
            for (var round = 0; round < 5; round++)
            {
                // Shifts the stand by client and by round: client 3 posts index 3, then 4, then 5,
                // wrapping at the end of the list. Neighbouring clients thus ask for different
                // stands at the same time, and a mixed-up session shows as a wrong target.
                var posted = exhibitors[(i + round) % exhibitors.Count];
                Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(posted.TargetId, posted.Name)).StatusCode);
                if (await TargetOf(await client.GetDocument()) != posted.TargetId) return false;
            }
            return true;
        }));
        // A wrong stand comes back as false from its client, while a failed status check throws
        // inside the task and surfaces from WhenAll.
        Assert.All(results, Assert.True);
    }
}
