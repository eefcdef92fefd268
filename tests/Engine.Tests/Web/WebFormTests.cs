/*
 * Checks form encoding twice: directly on the bytes from Encode, then on what a FaultServer
 * receives when the same kind of form is posted.
 */
using System.Text;
using Feria.Engine.Tests.Support;
using Feria.Engine.Web;
using Feria.TestFaultServer;

namespace Feria.Engine.Tests.Web;

public class WebFormTests
{
    [Theory]
    [InlineData("ñandú 1", "id=%C3%B1and%C3%BA+1")]
    [InlineData("a&b=c", "id=a%26b%3Dc")]
    [InlineData("1+1", "id=1%2B1")]
    [InlineData("", "id=")]
    [InlineData("Ünïcødé ★", "id=%C3%9Cn%C3%AFc%C3%B8d%C3%A9+%E2%98%85")]
    [InlineData("safe-_.~", "id=safe-_.~")]
    public void Fields_are_percent_encoded_as_utf8_with_plus_for_spaces(string value, string body)
    {
        // Encoded output is pure ASCII: ñ becomes its two UTF-8 bytes C3 B1, written %C3%B1, while
        // a literal plus must become %2B because a bare plus means a space.
        Assert.Equal(Encoding.ASCII.GetBytes(body), new WebForm().Add("id", value).Encode());
    }

    [Fact]
    public void The_post_sends_the_fields_in_order_as_an_urlencoded_body()
    {
        using var server = FaultServer.Answering(200, "ok");
        using var t = new TestRuntime();
        var form = new WebForm().Add("id", "ñandú 1").Add("target_name", "Café & té");
        var request = t.Runtime.Web.PostForm(server.Url("/envio.php"), form);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)));
        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/envio.php", received.Target);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal(Encoding.ASCII.GetBytes("id=%C3%B1and%C3%BA+1&target_name=Caf%C3%A9+%26+t%C3%A9"), received.Body);
        // Content-Length counts encoded bytes, 54 here, not the characters of the original values.
        Assert.Equal(received.Body.Length.ToString(), received.Headers["Content-Length"]);
    }
}
