/*
 * Checks how PictureFileName turns a picture address into a name on disk. Of cuts the name out of
 * the address, IsPlain decides whether it can be used as it is, and StoredName keeps a plain name
 * or replaces it by a hash.
 */
using Feria.App.Stand;

namespace Feria.App.Tests.Stand;

public class PictureFileNameTests
{
    /// <summary>
    /// Query and fragment stay in the name, and an address ending in a slash gives an empty one.
    /// </summary>
    [Theory]
    [InlineData("https://media.example.org/media/stand_12.png", "stand_12.png")]
    [InlineData("stand_12.png", "stand_12.png")]
    [InlineData("https://media.example.org/media/", "")]
    [InlineData("https://h/a.png?v=2", "a.png?v=2")]
    [InlineData("https://h/a.png#frag", "a.png#frag")]
    [InlineData("", "")]
    public void The_file_name_is_the_part_after_the_last_slash(string address, string name)
    {
        Assert.Equal(name, PictureFileName.Of(address));
    }

    /// <summary>
    /// Percent escapes are not decoded, so %2F is ordinary text here and no separator.
    /// </summary>
    [Theory]
    [InlineData("stand_12.png")]
    [InlineData("logo ñandú.jpg")]
    [InlineData("a%2F..%2Fb.png")]
    [InlineData("~0123.png")]
    public void A_plain_name_is_stored_as_it_is(string name)
    {
        Assert.True(PictureFileName.IsPlain(name));
        Assert.Equal(name, PictureFileName.StoredName(name));
    }

    /// <summary>
    /// Length is counted in bytes: 101 times ñ is only 101 characters but 202 bytes in UTF-8, and
    /// it is refused like 201 times a.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "", ".", "..", "...", ".hidden.png", "..\\..\\escape.png", "a\\b.png", "a/b.png", "a\0b.png", "a\nb.png", "a\u007fb.png",
        "a:b.png", "a*b.png", "a?v=2", "a<b>.png", "a|b.png", "a\"b.png", "ends with dot.", "ends with space ",
        "CON", "nul.png", "Com1.jpg", "lpt9", new string('a', 201), new string('ñ', 101), "\ud800lone.png", "lone\udc00.png",
        "\ufffd.stand.png.1234abcd.tmp", "picture.TMP",
    ];

    // By index: the test runner would replace lone surrogates in text arguments.
    public static TheoryData<int> HostileNames => new(Enumerable.Range(0, Hostile.Length));

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_name_that_is_no_plain_file_name_is_stored_under_its_hash_inside_the_folder(int index)
    {
        var name = Hostile[index];
        Assert.False(PictureFileName.IsPlain(name));
        var stored = PictureFileName.StoredName(name);
        // A tilde and 64 hex digits, which is 256 bits, hold no separator, dot or reserved name.
        Assert.Matches("^~[0-9a-f]{64}$", stored);
        var folder = Path.Combine(Path.GetTempPath(), "pictures");
        var full = Path.GetFullPath(Path.Combine(folder, stored));
        Assert.Equal(folder, Path.GetDirectoryName(full));
    }

    [Fact]
    public void Different_names_have_different_stored_names_and_equal_ones_the_same()
    {
        var names = Hostile.ToList();
        var stored = names.Select(PictureFileName.StoredName).ToList();
        // As many stored names as inputs means that no two names share a file.
        Assert.Equal(names.Count, stored.Distinct().Count());
        Assert.Equal(PictureFileName.StoredName("a?v=2"), PictureFileName.StoredName("a?v=2"));
        Assert.NotEqual(PictureFileName.StoredName("a?v=2"), PictureFileName.StoredName("a?v=3"));
    }
}
