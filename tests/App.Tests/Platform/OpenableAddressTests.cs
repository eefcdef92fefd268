/*
 * Checks the yes-or-no answer of OpenableAddress.IsOpenable, which looks at the text of an address
 * without opening anything.
 */
using Feria.App.Platform;

namespace Feria.App.Tests.Platform;

public class OpenableAddressTests
{
    [Theory]
    [InlineData("https://expositor.example.org", true)]
    [InlineData("HTTP://EXPOSITOR.EXAMPLE.ORG/a?b=c", true)]
    [InlineData("mailto:ventas@expositor.example.org", true)]
    [InlineData("tel://5512345678", true)]
    [InlineData("tel://+52 55 1234 5678", true)]
    [InlineData("tel:5512345678", true)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("C:\\Windows\\System32\\calc.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("expositor.example.org", false)]
    [InlineData("https://a.example.org/\nsecond line", false)]
    public void Only_web_mail_and_phone_addresses_are_openable(string address, bool openable)
    {
        Assert.Equal(openable, OpenableAddress.IsOpenable(address));
    }
}
