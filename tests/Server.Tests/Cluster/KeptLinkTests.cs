/*
 * Runs two content servers on one new PostgreSQL database and checks that the document each gives
 * a visitor follows the latest write. A visitor is a cookie: a post to `envio.php` links it to an
 * exhibitor, and `kardex.php` answers with the linked one. Whether an instance owns the links is
 * read from its store through `Owns`. To make `_first` the owner, the tests stop `_second` and
 * then wait, because ownership is not taken at once.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Cluster;

/// <summary>
/// An instance that owns the links answers document requests from the links it wrote itself; on PostgreSQL with two
/// instances and the admin's own connections, those answers must still be what the database holds, whoever wrote last.
/// </summary>
public sealed class KeptLinkTests : IAsyncLifetime
{
    private string _database = "";
    private ContentServer _first = null!;
    private ContentServer _second = null!;

    /// <summary>
    /// xUnit calls this before each test, so each works on a database and a pair of instances of
    /// its own.
    /// </summary>
    public async Task InitializeAsync()
    {
        _database = PostgresCluster.Instance.NewDatabase();
        _first = await ContentServer.StartAsync(new ContentServerOptions { Database = _database });
        _second = await ContentServer.StartAsync(new ContentServerOptions { Database = _database });
    }

    /// <summary>
    /// `_second` may be an instance that the test has already stopped, so stopping has to bear
    /// being repeated.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _first.StopAsync();
        await _second.StopAsync();
    }

    [Fact]
    public async Task Posts_to_either_instance_in_any_order_are_what_both_answer_next()
    {
        // A single instance takes the links for itself soon after it starts.
        await _second.StopAsync();
        await WaitUntilOwner(_first);
        // Joins only once `_first` owns the links, so the rounds start with one owner and one
        // instance that is not. The new instance goes into the field so that `DisposeAsync` stops
        // it, and `servers` must be filled after this line or it would hold the stopped one.
        _second = await ContentServer.StartAsync(new ContentServerOptions { Database = _database });

        var servers = new[] { _first, _second };
        // The fixed seed repeats the same choice of exhibitors, instances and pauses on each run;
        // only the timing differs.
        var random = new Random(17);
        // Cookies are carried by hand, so that one visitor can be shown to both instances.
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        string? cookie = null;
        var owners = new HashSet<int>();
        for (var round = 0; round < 60; round++)
        {
            var exhibitor = DemoCatalogue.Exhibitors[random.Next(DemoCatalogue.Exhibitors.Count)];
            var poster = servers[random.Next(2)];
            using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(poster.BaseAddress, "envio.php"))
            {
                Content = new FormUrlEncodedContent([new("id", exhibitor.TargetId), new("target_name", exhibitor.Name)]),
            };
            if (cookie is not null) post.Headers.Add("Cookie", cookie);
            var posted = await client.SendAsync(post);
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            // Keeps the `name=value` part before the first semicolon. It is taken once and sent
            // with each later post, so all 60 rounds rewrite the link of a single visitor.
            if (cookie is null) cookie = posted.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
            // Both answer the last post, the one that took it and the one that did not, owner or not.
            foreach (var server in random.Next(2) == 0 ? servers : servers.Reverse())
                Assert.Equal(exhibitor.TargetId, await DocumentTarget(client, server, cookie));
            // Ownership may move during the rounds, so it is sampled after each one. An empty set
            // at the end would mean that answers from kept links were never put to the test.
            for (var i = 0; i < 2; i++)
                if (Owns(servers[i])) owners.Add(i);
            // About one round in four pauses for 0 to 29 ms, so posts come both back to back and
            // spaced out.
            if (random.Next(4) == 0) await Task.Delay(random.Next(30));
        }
        Assert.NotEmpty(owners);
    }

    [Fact]
    public async Task An_exhibitor_removed_elsewhere_is_no_longer_answered_by_the_owner_from_its_kept_link()
    {
        await _second.StopAsync();
        await WaitUntilOwner(_first);
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        foreach (var (exhibitor, removeThroughAdmin) in new[] { (DemoCatalogue.Exhibitors[4], false), (DemoCatalogue.Exhibitors[2], true) })
        {
            await WaitUntilOwner(_first);
            using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(_first.BaseAddress, "envio.php"))
            {
                Content = new FormUrlEncodedContent([new("id", exhibitor.TargetId), new("target_name", exhibitor.Name)]),
            };
            var posted = await client.SendAsync(post);
            var cookie = posted.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
            // Shows that the link is answered before the removal, so the 404 below can only come
            // from the removal.
            Assert.Equal(exhibitor.TargetId, await DocumentTarget(client, _first, cookie));
            Assert.True(Owns(_first));

            // Through a store of another process's kind (as the admin command opens it), or the instance's own store.
            if (removeThroughAdmin)
            {
                // This store has its own connections and is closed at the end of the block, so the
                // removal reaches the instance only by way of the database.
                using var admin = PostgresContentStore.Open(_database);
                Assert.NotNull(admin.RemoveExhibitor(exhibitor.TargetId));
            }
            else Assert.NotNull(_first.Store.RemoveExhibitor(exhibitor.TargetId));
            using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(_first.BaseAddress, "kardex.php"));
            get.Headers.Add("Cookie", cookie);
            Assert.Equal(HttpStatusCode.NotFound, (await client.SendAsync(get)).StatusCode);
        }
    }

    /// <summary>
    /// The cast holds because these servers are started with a PostgreSQL database; another kind of
    /// store would throw here.
    /// </summary>
    private static bool Owns(ContentServer server) => ((PostgresContentStore)server.Store).OwnsLinks;

    private static async Task WaitUntilOwner(ContentServer server)
    {
        var clock = Stopwatch.StartNew();
        while (!Owns(server) && clock.Elapsed < TimeSpan.FromSeconds(40)) await Task.Delay(20);
        // Asks again after the loop, which also ends when 40 seconds are up, so a timeout fails
        // with a message and does not pass for ownership.
        Assert.True(Owns(server), "the instance alone on its database did not take the links");
    }

    /// <summary>
    /// Asserts the 200 itself, so a caller that expects a refusal has to send its own request.
    /// </summary>
    private static async Task<string?> DocumentTarget(HttpClient client, ContentServer server, string cookie)
    {
        using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "kardex.php"));
        get.Headers.Add("Cookie", cookie);
        var response = await client.SendAsync(get);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("idTarget").GetString();
    }
}
