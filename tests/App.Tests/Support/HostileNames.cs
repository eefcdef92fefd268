/*
 * Gathers parent steps, percent-encoded separators, control characters, reserved device names and
 * over-long text in one array.
 */
namespace Feria.App.Tests.Support;

/// <summary>Last path segments of picture addresses that try to climb out of, or break, the picture folders.</summary>
public static class HostileNames
{
    /// <summary>
    /// The `ñ` name has 154 characters but takes 304 bytes in UTF-8, beyond a 255-byte limit that
    /// counting characters would miss. The lone surrogates have no valid UTF-8 form.
    /// </summary>
    public static readonly string[] All =
    [
        "..",
        ".",
        "...",
        "a\\b",
        "..\\..\\escaped.png",
        "%2e%2e",
        "%2e%2e%2fescaped.png",
        "..%2F..%2Fescaped.png",
        new string('n', 300) + ".png",
        new string('ñ', 150) + ".png",
        "a\0b.png",
        "\0",
        "tab\there.png",
        "line\nbreak.png",
        "bell\u0007.png",
        "del\u007f.png",
        "esc\u001b[31m.png",
        "",
        " ",
        "trailing.",
        "trailing ",
        ".hidden.png",
        ".stand.png.1234abcd.tmp",
        "CON",
        "nul.png",
        "~",
        "~" + new string('0', 64),
        "a:b.png",
        "star*.png",
        "quote\".png",
        "pipe|.png",
        "lt<gt>.png",
        "q?.png",
        "\ud800.png",
        "\udfff",
        "emoji😀.png",
    ];
}
