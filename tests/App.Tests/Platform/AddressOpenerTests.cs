/*
 * Runs AddressOpener.Open against a headless ShellTestRuntime and reads the outcome from what that
 * runtime recorded. An address is either handed over, which shows in app.Opened, or refused, which
 * shows as one warning in the log. Both tests check the two places together, so an address that
 * was opened and also warned about would fail.
 */
using Feria.App.Platform;
using Feria.App.Tests.Shell;
using Feria.Engine.Logging;

namespace Feria.App.Tests.Platform;

public sealed class AddressOpenerTests
{
    /// <summary>
    /// Accepted addresses must arrive exactly as given: the scheme stays in upper case, and the
    /// spaces, brackets and display name are not escaped or trimmed.
    /// </summary>
    [Theory]
    [InlineData("http://feria.example.com")]
    [InlineData("https://feria.example.com/stand?id=7")]
    [InlineData("HTTPS://FERIA.EXAMPLE.COM")]
    [InlineData("mailto:ventas@feria.example")]
    [InlineData("tel://5551234567")]
    [InlineData("tel:+52-55-1234-5678")]
    [InlineData("tel://+52 (55) 1234-5678")]
    [InlineData("mailto:Ventas Feria <ventas@feria.example>")]
    public void Web_mail_and_phone_addresses_go_to_the_system_handler(string address)
    {
        using var app = new ShellTestRuntime();

        AddressOpener.Open(app.Runtime, address);

        Assert.Equal([address], app.Opened);
        Assert.Empty(app.Texts(LogLevel.Warning));
    }

    // The address and the reason logged for not handing it over.
    [Theory]
    [InlineData(null, "it is empty")]
    [InlineData("", "it is empty")]
    [InlineData("  ", "it is empty")]
    [InlineData("hola mundo", "it is not a web, mail or phone address")]
    [InlineData("feria.example.com/stand", "it is not a web, mail or phone address")]
    [InlineData("/etc/passwd", "it is not a web, mail or phone address")]
    [InlineData("file:///etc/passwd", "it is not a web, mail or phone address")]
    [InlineData(@"\\servidor\compartido\programa.exe", "it is not a web, mail or phone address")]
    [InlineData("javascript:alert(1)", "its scheme 'javascript' is not http, https, mailto or tel")]
    [InlineData("ftp://feria.example.com/a", "its scheme 'ftp' is not http, https, mailto or tel")]
    [InlineData("miapp://abrir", "its scheme 'miapp' is not http, https, mailto or tel")]
    [InlineData("tel://555\n--help", "it holds control characters")]
    [InlineData("https://feria.example.com/\u0007", "it holds control characters")]
    public void Anything_else_is_logged_and_not_handed_over(string? address, string reason)
    {
        using var app = new ShellTestRuntime();

        AddressOpener.Open(app.Runtime, address);

        // Refusal has to mean no hand-over at all, not merely a warning beside it.
        Assert.Empty(app.Opened);
        // The log shows control characters escaped.
        var logged = address?.Replace("\u0007", "\\u0007");
        // A null address interpolates as empty text, so null and "" expect the same line. The line
        // feed in the tel case is not rewritten here and is expected as it stands.
        Assert.Equal([$"Not opening '{logged}': {reason}; only web, mail and phone addresses go to the system handler."], app.Texts(LogLevel.Warning));
    }
}
