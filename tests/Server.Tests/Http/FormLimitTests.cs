/*
 * Sends malformed, oversized and wrongly typed bodies to "/envio.php" and expects a 400 for each,
 * with one well-formed post as the counterpart. Most cases are rows of BadForms, run through a
 * single theory that also checks that no stand was recorded. Bodies that are no URL-encoded form
 * have tests of their own, and an announced but unsent body goes over a raw socket. The class is
 * abstract: derived classes supply the fixture with the server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Http;

/// <summary>Bad and oversized forms on "/envio.php": each gets 400 with a short reason and records nothing.</summary>
public abstract class FormLimitTests(ServerFixture fixture)
{
    /// <summary>
    /// A real identifier, so that a case using it fails for its own defect and not with the 404 of
    /// an unknown target.
    /// </summary>
    private static readonly string Known = DemoCatalogue.Exhibitors[0].TargetId;

    /// <summary>
    /// Bodies are written already percent-encoded: "a%00b" is a NUL character between two letters.
    /// Lengths are chosen to be refused, such as an identifier of 65 characters or a name of 257;
    /// the case with too many fields has 42 of them, the two real ones and 40 more.
    /// </summary>
    public static TheoryData<string, string> BadForms => new()
    {
        { "missing id", "target_name=Caf%C3%A9" },
        { "missing name", $"id={Known}" },
        { "empty id", "id=&target_name=x" },
        { "empty name", $"id={Known}&target_name=" },
        { "id twice", $"id={Known}&id={Known}&target_name=x" },
        { "id too long", $"id={new string('a', 65)}&target_name=x" },
        { "name too long", $"id={Known}&target_name={new string('n', 257)}" },
        { "control character", $"id={Known}&target_name=a%00b" },
        { "field past the form limit", $"id={Known}&target_name={new string('n', 5000)}" },
        { "too many fields", $"id={Known}&target_name=x&" + string.Join("&", Enumerable.Range(0, 40).Select(i => $"f{i}=1")) },
        { "key too long", $"id={Known}&target_name=x&{new string('k', 200)}=1" },
        { "body past the size limit", $"id={Known}&target_name=x&pad={new string('p', 40_000)}" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_form_is_400_with_a_short_reason(string caseName, string body)
    {
        using var client = fixture.NewClient();
        var response = await client.PostAsync("/envio.php", Exchange.RawForm(body));
        // Assert.True is used for its message, which names the failing case; caseName serves no
        // other purpose.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{caseName}: {response.StatusCode}");
        var reason = await response.Content.ReadAsStringAsync();
        Assert.InRange(reason.Length, 3, 200);
        // The client is new, so a document here could only come from the refused form.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetDocument()).StatusCode);
    }

    [Fact]
    public async Task A_body_that_is_no_form_is_400()
    {
        using var client = fixture.NewClient();
        // Holds a valid identifier and name, so only the format can be the reason for refusal. The
        // doubled braces are escapes for single ones in an interpolated string.
        var json = new StringContent($"{{\"id\":\"{Known}\",\"target_name\":\"x\"}}", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/envio.php", json)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/envio.php", null)).StatusCode);
    }

    [Fact]
    public async Task A_broken_multipart_form_is_400()
    {
        using var client = fixture.NewClient();
        // The body opens a part with "--b" but never sends the closing "--b--".
        var content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\nno end boundary");
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/envio.php", content)).StatusCode);
    }

    [Fact]
    public async Task A_body_announced_larger_than_the_limit_is_refused_before_it_is_read()
    {
        // Raw socket: the service answers as soon as it sees the announced length, without waiting for the body,
        // and may close the connection while a client would still be sending.
        using var client = fixture.NewClient();
        // The client serves only to learn the server's address; the request itself is written to
        // the socket by hand.
        var address = client.BaseAddress!;
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(address.Host, address.Port);
        var stream = socket.GetStream();
        // Announces 1,000,000 bytes but sends just the three of "id=" after the blank line that
        // ends the headers.
        var head = "POST /envio.php HTTP/1.1\r\nHost: " + address.Authority + "\r\n" +
                   "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000000\r\n\r\nid=";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        // A service that waited for the rest of the body would not answer, and the test would fail
        // on this timeout.
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("HTTP/1.1 400", statusLine);
    }

    [Fact]
    public async Task A_good_form_with_extra_fields_still_works()
    {
        using var client = fixture.NewClient();
        var response = await client.PostAsync("/envio.php", Exchange.RawForm($"id={Known}&target_name=x&metadata=stand%3D1"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Shows that the post was recorded, not merely accepted, despite the field the service
        // does not need.
        Assert.Equal(HttpStatusCode.OK, (await client.GetDocument()).StatusCode);
    }
}
