/*
 * Checks the two health addresses in both states of the database: /healthz answers as long as the
 * process runs, while /readyz also depends on the store. The abstract class runs through its
 * subclasses, against the server of the fixture they pass in. The other class starts a server on a
 * database of its own, because it makes that database unreachable.
 */
using System.Net;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using Npgsql;

namespace Feria.Server.Tests.Http;

public abstract class HealthTests(ServerFixture fixture)
{
    [Theory]
    [InlineData("/healthz", "ok\nversion {0}, commit {1}\n")]
    [InlineData("/readyz", "ready\n")]
    public async Task A_running_instance_is_alive_and_ready(string path, string expected)
    {
        // Only the /healthz text has placeholders; "ready\n" passes through unchanged, as Format
        // ignores arguments that are not used.
        var body = string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, ServiceVersion.Version, ServiceVersion.Commit);
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var response = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        // A stored answer would report a past state as the present one.
        Assert.True(response.Headers.CacheControl!.NoStore);
    }
}

public sealed class HealthWithoutDatabaseTests
{
    [Fact]
    public async Task An_instance_whose_database_is_gone_is_alive_but_not_ready()
    {
        var cluster = PostgresCluster.Instance;
        var database = cluster.NewDatabase();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Database = database });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        // Ready first, so that the 503 below can only come from the loss of the database.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/readyz")).StatusCode);

        await using (var admin = new NpgsqlConnection(cluster.AdminConnectionString))
        {
            await admin.OpenAsync();
            // Nobody may connect to it any more, and the instance's connections are cut.
            var name = new NpgsqlConnectionStringBuilder(database).Database;
            // PostgreSQL does not let a session close the database it is connected to, hence the
            // admin connection. ALTER DATABASE takes no parameters, so the name goes into the
            // text. Closing comes before cutting, or the instance could connect again in between.
            await using var close = new NpgsqlCommand($"ALTER DATABASE {name} ALLOW_CONNECTIONS false", admin);
            await close.ExecuteNonQueryAsync();
            // The filter on the database name leaves the admin's own session alone.
            await using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @name", admin);
            cut.Parameters.AddWithValue("name", name!);
            await cut.ExecuteScalarAsync();
        }
        var ready = await client.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.StartsWith("the store does not answer", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }
}
