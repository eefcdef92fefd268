using Feria.App.Tests.Support;
using Feria.App.Content;

namespace Feria.App.Tests.Content;

public sealed class ContentServiceAddressTests
{
    [Theory]
    [InlineData("https://feria.example", "https://feria.example")]
    [InlineData("https://feria.example/", "https://feria.example")]
    [InlineData("https://feria.example:8443/api/", "https://feria.example:8443/api")]
    [InlineData("  https://feria.example  ", "https://feria.example")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData("http://127.200.3.4:5000/", "http://127.200.3.4:5000")]
    [InlineData("http://localhost:5000", "http://localhost:5000")]
    [InlineData("http://LOCALHOST", "http://localhost")]
    [InlineData("http://[::1]:5000", "http://[::1]:5000")]
    public void Acceptable_addresses_are_kept_without_a_trailing_slash(string given, string kept) =>
        Assert.Equal(kept, ContentServiceAddress.Check(given));

    [Theory]
    [InlineData("http://feria.example", "plain HTTP")]
    [InlineData("http://10.0.0.5:5000", "plain HTTP")]
    [InlineData("http://128.0.0.1", "plain HTTP")]
    [InlineData("http://localhost.feria.example", "plain HTTP")]
    [InlineData("ftp://feria.example", "must start with https://")]
    [InlineData("file:///etc/passwd", "not an absolute web address")]
    [InlineData("feria.example/envio.php", "not an absolute web address")]
    [InlineData("", "empty")]
    [InlineData("https://user:secret@feria.example", "user name or password")]
    [InlineData("https://feria.example/?x=1", "query or fragment")]
    [InlineData("https://feria.example/#top", "query or fragment")]
    public void Unacceptable_addresses_are_refused_with_a_reason(string given, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => ContentServiceAddress.Check(given));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_runtime_without_an_address_says_which_setting_is_missing()
    {
        using var world = new AppTestRuntime();

        var e = Assert.Throws<InvalidOperationException>(() => ContentServiceAddress.Of(world.Runtime));

        Assert.Contains("ContentBase", e.Message, StringComparison.Ordinal);
    }
}
