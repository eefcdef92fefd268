using System.Net;
using Microsoft.Extensions.Logging;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Operations;

/// <summary>
/// The service's PostgreSQL stopped under visitors and started again: the visitor routes answer 503 with Retry-After and
/// a Spanish text while it is down, never a 500, the log tells it in a few lines without stacks, and service comes back.
/// </summary>
public sealed class DatabaseOutageTests
{
    [Fact]
    public async Task While_the_database_is_down_visitors_get_503_with_retry_after_and_once_it_is_back_they_are_served_again()
    {
        using var postgres = OwnPostgres.Start();
        var log = new ListLoggerProvider();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Database = postgres.ConnectionString, LogTo = log, LogLevel = LogLevel.Information,
            Limits = new ServiceLimits { PostsPerMinute = 0 },
        });
        var logo = DemoCatalogue.Logos()[0];
        using var client = ServerFixture.ClientFrom(ServerFixture.NewClientAddress(), server.BaseAddress);

        async Task<List<HttpResponseMessage>> Round()
        {
            var answers = new List<HttpResponseMessage>
            {
                await client.PostTarget(logo.TargetId, logo.Name),
                await client.GetDocument(),
            };
            return answers;
        }

        foreach (var answer in await Round()) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        postgres.Halt();
        var whileDown = new List<HttpResponseMessage>();
        for (var i = 0; i < 20; i++) whileDown.AddRange(await Round());
        foreach (var answer in whileDown)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(StoreOutageAnswers.RetryAfterSeconds), answer.Headers.RetryAfter?.Delta);
            Assert.Equal(StoreOutageAnswers.Text, await answer.Content.ReadAsStringAsync());
        }
        var ready = await client.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);

        postgres.Resume();
        // Connections broken by the stop are dropped as they are found; the first round after that is served, and so is every one after it.
        var rounds = 0;
        List<HttpResponseMessage> answers;
        do
        {
            answers = await Round();
            Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        }
        while (answers.Any(a => a.StatusCode != HttpStatusCode.OK) && ++rounds < 200);
        for (var i = 0; i < 20; i++)
            foreach (var answer in await Round()) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.True(rounds <= 1, $"{rounds} rounds were refused after the database was back");

        // Forty refusals are told in a line or two, and no line carries a stack.
        var lines = log.Lines;
        Assert.DoesNotContain(lines, l => l.WithException && l.Level >= LogLevel.Warning && l.Category.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
        var refusals = lines.Where(l => l.Text.Contains(StoreOutageAnswers.RefusalKind, StringComparison.Ordinal)).ToList();
        Assert.InRange(refusals.Count, 1, 3);
        Assert.All(refusals, r => Assert.False(r.WithException));
    }
}
