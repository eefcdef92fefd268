using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Cluster;

/// <summary>
/// An instance that owns the links answers document requests from the links it wrote itself; with two instances on one
/// store (PostgreSQL, or one SQLite file) and the admin's own connections, those answers must still be what the store
/// holds, whoever wrote last.
/// </summary>
public sealed class KeptLinkTests : IAsyncLifetime
{
    private readonly TempFolder _files = new();
    private ContentServerOptions _options = null!;
    private ContentServer? _first;
    private ContentServer? _second;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_first is not null) await _first.StopAsync();
        if (_second is not null) await _second.StopAsync();
        _files.Dispose();
    }

    [Theory]
    [InlineData("PostgreSQL")]
    [InlineData("SQLite")]
    public async Task Posts_to_either_instance_in_any_order_are_what_both_answer_next(string store)
    {
        // A single instance takes the links for itself soon after it starts.
        var first = _first = await Start(store);
        await WaitUntilOwner(first);
        var second = _second = await ContentServer.StartAsync(_options);
        var servers = new[] { first, second };
        // The second's start writes too (it forgets old links), so the first may have given way: wait for either to own.
        var clock = Stopwatch.StartNew();
        while (!servers.Any(Owns) && clock.Elapsed < TimeSpan.FromSeconds(40)) await Task.Delay(20);

        var random = new Random(17);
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
            if (cookie is null) cookie = posted.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
            // Both answer the last post, the one that took it and the one that did not, owner or not.
            foreach (var server in random.Next(2) == 0 ? servers : servers.Reverse())
                Assert.Equal(exhibitor.TargetId, await DocumentTarget(client, server, cookie));
            for (var i = 0; i < 2; i++)
                if (Owns(servers[i])) owners.Add(i);
            // Long enough in all for the instances to give way and take the links again a few times.
            await Task.Delay(random.Next(100));
        }
        Assert.NotEmpty(owners);
    }

    [Theory]
    [InlineData("PostgreSQL")]
    [InlineData("SQLite")]
    public async Task An_exhibitor_removed_elsewhere_is_no_longer_answered_by_the_owner_from_its_kept_link(string store)
    {
        var owner = _first = await Start(store);
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        foreach (var (exhibitor, removeThroughAdmin) in new[] { (DemoCatalogue.Exhibitors[4], false), (DemoCatalogue.Exhibitors[2], true) })
        {
            await WaitUntilOwner(owner);
            using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(owner.BaseAddress, "envio.php"))
            {
                Content = new FormUrlEncodedContent([new("id", exhibitor.TargetId), new("target_name", exhibitor.Name)]),
            };
            var posted = await client.SendAsync(post);
            var cookie = posted.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
            Assert.Equal(exhibitor.TargetId, await DocumentTarget(client, owner, cookie));
            Assert.True(Owns(owner));

            // Through a store of another process's kind (as the admin command opens it), or the instance's own store.
            if (removeThroughAdmin)
            {
                using IContentStore admin = _options.Database is { } database
                    ? PostgresContentStore.Open(database)
                    : SqliteContentStore.Open(new DataFolder(_options.DataFolder!).DatabasePath);
                Assert.NotNull(admin.RemoveExhibitor(exhibitor.TargetId));
            }
            else Assert.NotNull(owner.Store.RemoveExhibitor(exhibitor.TargetId));
            using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(owner.BaseAddress, "kardex.php"));
            get.Headers.Add("Cookie", cookie);
            Assert.Equal(HttpStatusCode.NotFound, (await client.SendAsync(get)).StatusCode);
        }
    }

    private Task<ContentServer> Start(string store)
    {
        _options = store == "PostgreSQL"
            ? new ContentServerOptions { Database = PostgresCluster.Instance.NewDatabase() }
            : new ContentServerOptions { DataFolder = _files.Path };
        return ContentServer.StartAsync(_options);
    }

    private static bool Owns(ContentServer server) => server.Store switch
    {
        PostgresContentStore postgres => postgres.OwnsLinks,
        SqliteContentStore sqlite => sqlite.OwnsLinks,
        _ => false,
    };

    private static async Task WaitUntilOwner(ContentServer server)
    {
        var clock = Stopwatch.StartNew();
        while (!Owns(server) && clock.Elapsed < TimeSpan.FromSeconds(40)) await Task.Delay(20);
        Assert.True(Owns(server), "the instance alone on its database did not take the links");
    }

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
