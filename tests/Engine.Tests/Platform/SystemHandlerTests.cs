/*
 * Checks which addresses the system handlers pass on to the desktop and what each handler writes
 * to the log. The theory asks the static filter directly, while the other tests open an address
 * through a handler and compare the lines collected in Texts. No test depends on an installed
 * opener: the desktop handler is given either an address it refuses or an opener path that does
 * not exist.
 */
using Feria.Engine.Platform;

namespace Feria.Engine.Tests.Platform;

public class SystemHandlerTests
{
    /// <summary>
    /// The scheme is matched without regard to case, and a space in the query is accepted while a
    /// line break is refused.
    /// </summary>
    [Theory]
    [InlineData("https://feria.example/registro", true)]
    [InlineData("http://maps.example/?q=stand 12", true)]
    [InlineData("mailto:ventas@expositor.example", true)]
    [InlineData("tel://5551234", true)]
    [InlineData("HTTPS://FERIA.EXAMPLE", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("feria.example/path", false)]
    [InlineData("https://x.example/\nsecond", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_phone_addresses_are_handed_to_the_desktop(string address, bool allowed)
    {
        Assert.Equal(allowed, DesktopSystemHandler.IsAllowed(address));
    }

    [Fact]
    public void The_headless_handler_only_logs_what_it_was_asked_to_open()
    {
        using var t = new TestRuntime();
        t.Runtime.SystemHandler.Open("tel://5551234");
        t.Runtime.SystemHandler.Open("not an address");
        Assert.Equal(["Opening: tel://5551234", "Opening: not an address"], t.Texts);
    }

    [Fact]
    public void The_desktop_handler_refuses_an_address_it_must_not_open()
    {
        using var t = new TestRuntime();
        new DesktopSystemHandler(t.Runtime.Log).Open("file:///etc/passwd");
        Assert.Equal(["Opening: file:///etc/passwd", "Not opened: 'file:///etc/passwd' is not a web, mail or phone address."], t.Texts);
    }

    [Fact]
    public void The_desktop_handler_tells_the_visitor_when_its_opener_cannot_be_started()
    {
        using var t = new TestRuntime();
        var told = new List<string>();
        new DesktopSystemHandler(t.Runtime.Log, told.Add, opener: "/nonexistent/xdg-open").Open("https://feria.example/");
        Assert.Equal([DesktopSystemHandler.NoOpenerNotice], told);
        // The address passes the filter, so the failure lies in starting the opener; whatever text
        // follows the colon is left open.
        Assert.StartsWith("No system handler could open 'https://feria.example/': ", t.Texts.Last(), StringComparison.Ordinal);
    }
}
