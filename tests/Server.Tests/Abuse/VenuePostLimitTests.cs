using System.Net;
using System.Security.Cryptography;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// The POST limit is per visitor (the app's session cookie), with a higher limit per address in all: the visitors of a
/// venue behind one NAT address each get their own, and one address still cannot post without end.
/// </summary>
public sealed class VenuePostLimitTests : IAsyncLifetime
{
    private const int VisitorBurst = 3, AddressBurst = 40;

    // One token a minute comes back: within the test, the bursts are what holds.
    private readonly ServerFixture _fixture = new()
    {
        Limits = new ServiceLimits { PostBurst = VisitorBurst, PostsPerMinute = 1, PostBurstPerAddress = AddressBurst, PostsPerMinutePerAddress = 1 },
    };

    public Task InitializeAsync() => _fixture.InitializeAsync();

    public Task DisposeAsync() => _fixture.DisposeAsync();

    [Fact]
    public async Task Visitors_behind_one_address_each_have_their_own_limit_and_the_address_has_a_higher_one_in_all()
    {
        var address = ServerFixture.NewClientAddress();
        var logo = DemoCatalogue.Logos()[0];
        async Task<HttpStatusCode> Post(HttpClient visitor) => (await visitor.PostTarget(logo.TargetId, logo.Name)).StatusCode;

        // Eight returning visitors (each with the app's cookie from an earlier visit) post their burst from one address.
        var visitors = Enumerable.Range(0, 8).Select(_ => Visitor(address)).ToList();
        foreach (var visitor in visitors)
            for (var i = 0; i < VisitorBurst; i++) Assert.Equal(HttpStatusCode.OK, await Post(visitor));

        // One visitor beyond its own burst is held back; the others at the same address are not.
        var beyond = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) beyond.Add(await Post(visitors[0]));
        Assert.Contains(HttpStatusCode.TooManyRequests, beyond);
        var fresh = Visitor(address);
        Assert.Equal(HttpStatusCode.OK, await Post(fresh));

        // The address in all: new visitors keep coming until the address's burst is spent, and then none gets through.
        var accepted = VisitorBurst * visitors.Count + beyond.Count(s => s == HttpStatusCode.OK) + 1;
        var refused = false;
        for (var i = 0; i < AddressBurst && !refused; i++)
        {
            using var another = Visitor(address);
            var status = await Post(another);
            if (status == HttpStatusCode.OK) accepted++;
            else refused = status == HttpStatusCode.TooManyRequests;
        }
        Assert.True(refused, "the address's limit in all never held");
        // Posts refused for their visitor still count for their address: never more than its burst get through.
        Assert.InRange(accepted, (VisitorBurst * visitors.Count) + 2, AddressBurst + 1);
        foreach (var visitor in visitors) visitor.Dispose();
        fresh.Dispose();
    }

    // A visitor with a session cookie of the app's own form, as the app keeps it between visits.
    private HttpClient Visitor(IPAddress address)
    {
        var client = ServerFixture.ClientFrom(address, _fixture.BaseAddress, useCookies: false);
        client.DefaultRequestHeaders.Add("Cookie", "feria_sesion=" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return client;
    }
}
