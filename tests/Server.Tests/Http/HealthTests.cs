using System.Net;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using Npgsql;

namespace Feria.Server.Tests.Http;

public abstract class HealthTests(ServerFixture fixture)
{
    [Theory]
    [InlineData("/healthz", "ok\n")]
    [InlineData("/readyz", "ready\n")]
    public async Task A_running_instance_is_alive_and_ready(string path, string body)
    {
        using var client = new HttpClient { BaseAddress = fixture.BaseAddress };
        var response = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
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
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/readyz")).StatusCode);

        await using (var admin = new NpgsqlConnection(cluster.AdminConnectionString))
        {
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        var ready = await client.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.StartsWith("the store does not answer", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }
}
