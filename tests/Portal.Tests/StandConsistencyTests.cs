/*
 * Runs the stand-saving checks over HTTP against a live portal and reads the server's store
 * directly to see what each save left behind. The tests live in an abstract class, so they run
 * once through each sealed subclass, which hands in its own service fixture. The overlap of two
 * saves is made by handshake, not by timing: StalledContent reports through Stalled that its first
 * bytes are out, the test saves a logo from a second session, then completes Go to release the
 * rest.
 */
using System.Net;
using System.Text;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>
/// Saves from two sessions at once leave the stand whole on both stores: the details form changes only its own fields,
/// however long its body takes on the way, and a picture taken away is gone with what named it.
/// </summary>
public abstract class StandConsistencyTests(PortalService service)
{
    /// <summary>
    /// Each call signs in a separate client, which is what makes two calls two sessions; the caller
    /// disposes it.
    /// </summary>
    private async Task<PortalClient> Organiser()
    {
        var client = new PortalClient(service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        return client;
    }

    [Fact]
    public async Task A_slow_details_form_does_not_write_back_the_logo_another_session_replaced_meanwhile()
    {
        // The tests of a class share one service and its store, so each test here takes an
        // exhibitor of its own.
        var stand = DemoCatalogue.Exhibitors[2].TargetId;
        using var slow = await Organiser();
        using var quick = await Organiser();
        var before = service.Server.Store.FindStand(stand)!.Exhibitor;
        var token = await slow.TokenFrom($"/portal/stands/{stand}");
        var body = Encoding.UTF8.GetBytes($"name=Nombre+nuevo&metadata={Uri.EscapeDataString(before.Metadata ?? "")}&__af={Uri.EscapeDataString(token)}");
        // The first 10 bytes are "name=Nombr", so the body stops in the middle of its first value.
        var content = new StalledContent(body, sentFirst: 10);
        // Left unawaited on purpose: the request cannot finish before Go is completed further
        // down, so awaiting it here would hang.
        var details = slow.SendAsync(new HttpRequestMessage(HttpMethod.Post, $"/portal/stands/{stand}/datos") { Content = content });
        await content.Stalled.Task;

        using (var logo = await quick.PostMultipartAsync($"/portal/stands/{stand}/logo", [], "picture", TestLogos.Logo(seed: 77), $"/portal/stands/{stand}"))
            Assert.Equal(HttpStatusCode.Redirect, logo.StatusCode);
        var newLogo = service.Server.Store.FindStand(stand)!.Exhibitor.Logo;
        // Without this, the last comparison would pass even if the details form had written the
        // old logo back.
        Assert.NotEqual(before.Logo, newLogo);
        content.Go.SetResult();
        using var saved = await details;

        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        var after = service.Server.Store.FindStand(stand)!.Exhibitor;
        // The name comes from the slow form ("+" decodes to a space) and the logo from the quick
        // session, so both saves survive.
        Assert.Equal(("Nombre nuevo", newLogo), (after.Name, after.Logo));
        using var media = await quick.GetAsync("/media/" + newLogo);
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
    }

    [Fact]
    public async Task A_logo_and_a_stand_picture_can_be_taken_away_and_their_pictures_go()
    {
        var stand = DemoCatalogue.Exhibitors[3].TargetId;
        using var client = await Organiser();
        var before = service.Server.Store.FindStand(stand)!.Exhibitor;
        // Both pictures must exist beforehand, or finding them empty afterwards would prove
        // nothing.
        Assert.NotEqual("", before.Logo);
        Assert.NotEqual("", before.StandPicture);
        using (var logo = await client.PostAsync($"/portal/stands/{stand}/logo/quitar", [], $"/portal/stands/{stand}"))
            Assert.Equal($"/portal/stands/{stand}?hecho=logo-quitado", logo.Headers.Location!.OriginalString);
        using (var picture = await client.PostAsync($"/portal/stands/{stand}/imagen/quitar", [], $"/portal/stands/{stand}"))
            Assert.Equal(HttpStatusCode.Redirect, picture.StatusCode);
        var after = service.Server.Store.FindStand(stand)!.Exhibitor;
        Assert.Equal(("", "", before.Name), (after.Logo, after.StandPicture, after.Name));
        Assert.Null(service.Server.Store.FindPicture(before.Logo));
        var page = WebUtility.HtmlDecode(await (await client.GetAsync($"/portal/stands/{stand}?hecho=logo-quitado")).Content.ReadAsStringAsync());
        Assert.Contains("Sin logotipo", page);
        Assert.Contains("Sin imagen del stand", page);
        Assert.DoesNotContain("Quitar logotipo", page);
    }

    /// <summary>A form body that sends its first bytes, then waits to be let go before the rest, as a slow connection would.</summary>
    private sealed class StalledContent : HttpContent
    {
        private readonly byte[] _body;
        private readonly int _sentFirst;

        public StalledContent(byte[] body, int sentFirst)
        {
            (_body, _sentFirst) = (body, sentFirst);
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        /// <summary>
        /// Asynchronous continuations keep the code waiting on one side from running inside the
        /// other side's SetResult call.
        /// </summary>
        public TaskCompletionSource Stalled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Go { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(_body.AsMemory(0, _sentFirst));
            // Flushed before signalling, so the opening bytes are not left in a buffer while the
            // test goes on.
            await stream.FlushAsync();
            Stalled.TrySetResult();
            await Go.Task;
            await stream.WriteAsync(_body.AsMemory(_sentFirst));
        }

        /// <summary>
        /// Giving the full length up front lets the request declare its Content-Length although
        /// most of the body is held back; the two writes together must add up to it.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _body.Length;
            return true;
        }
    }
}

public sealed class StandConsistencyOnSqliteTests(PortalService service) : StandConsistencyTests(service), IClassFixture<PortalService>;

public sealed class StandConsistencyOnPostgresTests(PostgresPortalService service) : StandConsistencyTests(service), IClassFixture<PostgresPortalService>;
