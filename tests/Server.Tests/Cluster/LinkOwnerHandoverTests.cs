using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Cluster;

/// <summary>
/// The instance that owns the links loses its database session while visitors scan on two instances of one PostgreSQL
/// database: ended by the database (an operator's pg_terminate_backend), or first cut off by the network and then
/// ended, so that the owner cannot learn of it for a while. Right after, each visitor posts another stand and asks both
/// instances for it: the old owner must have stopped answering from the links it kept before anyone else's post is
/// written, its own posts must go on as any instance's, a new owner must start from nothing stale, and no visitor may
/// get any stand but the one they posted last.
/// </summary>
public sealed class LinkOwnerHandoverTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Visitors = 16;
    private const int Rounds = 6;
    private readonly List<ContentServer> _servers = [];
    private string _database = "";
    private DatabaseProxy _proxy = null!;

    public async Task InitializeAsync()
    {
        _database = PostgresCluster.Instance.NewDatabase();
        _proxy = new DatabaseProxy(PostgresCluster.Instance.Port);
        // Both instances reach the database through the relay, so that any owner's session can be cut off.
        var options = new ContentServerOptions { Database = new NpgsqlConnectionStringBuilder(_database) { Port = _proxy.Port }.ToString() };
        _servers.Add(await ContentServer.StartAsync(options));
        _servers.Add(await ContentServer.StartAsync(options));
    }

    public async Task DisposeAsync()
    {
        _proxy.DropCutOff();
        foreach (var server in _servers) await server.StopAsync();
        _proxy.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_owner_whose_database_session_is_lost_gives_no_visitor_an_earlier_stand(bool cutOffFirst)
    {
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        var cookies = new string?[Visitors];
        var wrong = new List<string>();
        var failed = new List<string>();
        var exhibitors = DemoCatalogue.Exhibitors;
        for (int round = 0, tries = 0; round < Rounds; round++)
        {
            var owner = await AnOwner();
            var other = _servers.Single(s => s != owner);
            // Every visitor posts on the owner, which keeps their link, and is answered from it.
            await Task.WhenAll(Enumerable.Range(0, Visitors).Select(async v =>
            {
                var first = exhibitors[(round + v) % exhibitors.Count];
                cookies[v] = await Post(client, owner, first, cookies[v], failed);
                Check(await Shown(client, owner, cookies[v], failed), first, $"round {round} visitor {v} before", wrong);
            }));

            // The links may have passed on meanwhile (a write of the other instance): then the round again, a few times.
            if (await OwnerSession() is not var (pid, clientPort) || !((PostgresContentStore)owner.Store).OwnsLinks)
            {
                Assert.True(++tries < Rounds * 4, "the links kept passing from one instance to the other");
                round--;
                continue;
            }
            if (cutOffFirst) Assert.True(_proxy.CutOff(clientPort), "the owner's session does not go through the relay");
            await EndSession(pid);

            // At once: another stand, posted on the other instance (or, with the session ended outright, on the old
            // owner for half the visitors), and asked of both, the old owner first.
            await Task.WhenAll(Enumerable.Range(0, Visitors).Select(async v =>
            {
                var next = exhibitors[(round + v + 1) % exhibitors.Count];
                var postedOn = cutOffFirst || v % 2 == 0 ? other : owner;
                await Post(client, postedOn, next, cookies[v], failed);
                Check(await Shown(client, owner, cookies[v], failed), next, $"round {round} visitor {v} after, old owner", wrong);
                Check(await Shown(client, other, cookies[v], failed), next, $"round {round} visitor {v} after, other", wrong);
            }));

            // The session cut off ends for its owner too; its next posts go on.
            _proxy.DropCutOff();
            await Task.WhenAll(Enumerable.Range(0, Visitors).Select(async v =>
            {
                var last = exhibitors[(round + v + 2) % exhibitors.Count];
                await Post(client, owner, last, cookies[v], failed);
                Check(await Shown(client, other, cookies[v], failed), last, $"round {round} visitor {v} last, other", wrong);
                Check(await Shown(client, owner, cookies[v], failed), last, $"round {round} visitor {v} last, old owner", wrong);
            }));
            output.WriteLine($"round {round}: {wrong.Count} wrong, {failed.Count} failed so far {string.Join("; ", failed.Take(3))}");
        }

        Assert.Empty(failed);
        Assert.Empty(wrong);
    }

    // Some instance takes the links once nobody else writes; a limit only a fault reaches.
    private async Task<ContentServer> AnOwner()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (_servers.FirstOrDefault(s => ((PostgresContentStore)s.Store).OwnsLinks) is { } owner) return owner;
            await Task.Delay(20);
        }
        throw new InvalidOperationException("no instance took the links");
    }

    private NpgsqlConnection Direct() => new(new NpgsqlConnectionStringBuilder(_database) { Pooling = false }.ToString());

    // The database session that holds the links' lock: its process and the port it comes from.
    private async Task<(int Pid, int ClientPort)?> OwnerSession()
    {
        await using var connection = Direct();
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("""
            SELECT l.pid, a.client_port FROM pg_locks l JOIN pg_stat_activity a ON a.pid = l.pid
            WHERE l.locktype = 'advisory' AND l.granted AND l.mode = 'ExclusiveLock'
                AND l.database = (SELECT oid FROM pg_database WHERE datname = current_database())
                AND l.classid::bigint = @high AND l.objid::bigint = @low AND l.objsubid = 2
            """, connection);
        command.Parameters.AddWithValue("high", (long)PostgresLinkOwnership.KeyHigh);
        command.Parameters.AddWithValue("low", (long)PostgresLinkOwnership.KeyLow);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    // Ends a session as an operator does, and waits until it has ended (a limit only a fault reaches).
    private async Task EndSession(int pid)
    {
        await using var connection = Direct();
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_terminate_backend(@pid, 60000)", connection);
        command.Parameters.AddWithValue("pid", pid);
        Assert.Equal(true, await command.ExecuteScalarAsync());
    }

    private static async Task<string?> Post(HttpClient client, ContentServer server, DemoExhibitor exhibitor, string? cookie, List<string> failed)
    {
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "envio.php"))
        {
            Content = new FormUrlEncodedContent([new("id", exhibitor.TargetId), new("target_name", exhibitor.Name)]),
        };
        if (cookie is not null) post.Headers.Add("Cookie", cookie);
        using var posted = await client.SendAsync(post);
        if (posted.StatusCode != HttpStatusCode.OK)
        {
            lock (failed) failed.Add($"POST {exhibitor.TargetId} to {server.BaseAddress}: {(int)posted.StatusCode}");
            return cookie;
        }
        return cookie ?? posted.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
    }

    private static async Task<string?> Shown(HttpClient client, ContentServer server, string? cookie, List<string> failed)
    {
        using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "kardex.php"));
        if (cookie is not null) get.Headers.Add("Cookie", cookie);
        using var response = await client.SendAsync(get);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            lock (failed) failed.Add($"GET from {server.BaseAddress}: {(int)response.StatusCode}");
            return null;
        }
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("idTarget").GetString();
    }

    private static void Check(string? shown, DemoExhibitor posted, string what, List<string> wrong)
    {
        if (shown is not null && shown != posted.TargetId)
            lock (wrong) wrong.Add($"{what}: posted {posted.TargetId}, shown {shown}");
    }
}
