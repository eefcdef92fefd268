using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// POSTs of the target form limited per client address (a burst of 5, then 60 a minute, for the test): beyond the
/// limit a POST is answered 429 with Retry-After and stores nothing; other addresses and GETs go on as before.
/// </summary>
public sealed class PostRateLimitTests : IAsyncLifetime
{
    // One new post every 10 s beyond the burst: a loaded machine's slow posts cannot earn one more between two of them.
    private readonly ServerFixture _fixture = new() { Limits = new ServiceLimits { PostBurst = 5, PostsPerMinute = 6 } };

    public Task InitializeAsync() => _fixture.InitializeAsync();

    public Task DisposeAsync() => _fixture.DisposeAsync();

    [Fact]
    public async Task Posts_beyond_the_limit_are_answered_429_with_Retry_After_and_change_nothing()
    {
        var (first, second) = (DemoCatalogue.Exhibitors[0], DemoCatalogue.Exhibitors[1]);
        using var client = _fixture.NewCookielessClient();
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(first.TargetId, first.Name)).StatusCode);

        var refused = await client.PostTarget(second.TargetId, second.Name);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var retryAfter = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
        Assert.StartsWith("Demasiadas solicitudes", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The refused post linked nothing: the client's stand is still the first one, and fetching it is not limited.
        for (var i = 0; i < 10; i++) Assert.Equal(first.TargetId, await PostedTarget(client));

        // Another address posts as before.
        using var other = _fixture.NewCookielessClient();
        Assert.Equal(HttpStatusCode.OK, (await other.PostTarget(second.TargetId, second.Name)).StatusCode);
        Assert.Equal(second.TargetId, await PostedTarget(other));

        // Once the time it was told has passed, the first client may post again.
        var clock = Stopwatch.StartNew();
        await Task.Delay(retryAfter.Value);
        HttpResponseMessage again;
        while ((again = await client.PostTarget(second.TargetId, second.Name)).StatusCode == HttpStatusCode.TooManyRequests && clock.Elapsed < TimeSpan.FromSeconds(120))
            await Task.Delay(again.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(second.TargetId, await PostedTarget(client));
    }

    [Fact]
    public async Task A_client_posting_without_pause_gets_about_the_burst_and_the_rate_and_no_more()
    {
        var exhibitor = DemoCatalogue.Exhibitors[2];
        using var client = _fixture.NewClient();
        var clock = Stopwatch.StartNew();
        int taken = 0, refused = 0;
        // A number of posts, not a time: a loaded machine's first post alone may take seconds.
        for (var i = 0; i < 40; i++)
        {
            var status = (await client.PostTarget(exhibitor.TargetId, exhibitor.Name)).StatusCode;
            if (status == HttpStatusCode.OK) taken++;
            else if (status == HttpStatusCode.TooManyRequests) refused++;
            else Assert.Fail($"answered {status}");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        // 5 at once, then one every 10 s: never more than the burst plus one a second begun (a generous bound).
        Assert.InRange(taken, 5, 5 + (int)Math.Ceiling(seconds / 10) + 1);
        Assert.True(refused > taken, $"{taken} taken, {refused} refused");
    }

    private static async Task<string> PostedTarget(HttpClient client)
    {
        var response = await client.GetDocument();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("idTarget").GetString()!;
    }
}
