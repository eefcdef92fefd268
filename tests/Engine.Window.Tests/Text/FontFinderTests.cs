/*
 * Checks how FontFinder.Find settles on a regular and a bold font file, from a configured path or
 * a list of folders. Tests put fake font files in a temporary tree, pass its folders to Find, and
 * compare the returned pair of paths or read the message of the FontNotFoundException. xUnit makes
 * an instance per test, so each has a tree of its own, which Dispose deletes. One test also
 * searches the fonts folder of the default assets.
 */
using Feria.Engine.Window.Text;

namespace Feria.Engine.Window.Tests.Text;

public sealed class FontFinderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("feria-fonts-").FullName;

    private string Put(string relativePath)
    {
        var path = Path.Combine(_root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Four bytes are no usable font, so these tests pass only while Find chooses by path and
        // name without parsing the file.
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Fact]
    public void The_best_family_found_in_any_folder_wins_with_its_bold_face_beside_it()
    {
        var liberation = Put("first/truetype/liberation/LiberationSans-Regular.ttf");
        var dejavu = Put("second/truetype/dejavu/DejaVuSans.ttf");
        var dejavuBold = Put("second/truetype/dejavu/DejaVuSans-Bold.ttf");

        // Liberation lies in the first folder and DejaVu in the second, so a search that stopped
        // at the first folder with a known family would fail here.
        var found = FontFinder.Find(null, [Path.Combine(_root, "first"), Path.Combine(_root, "second")]);

        Assert.Equal(new FontFiles(dejavu, dejavuBold), found);
        Assert.NotEqual(liberation, found.Regular);
    }

    [Theory]
    [InlineData("noto/NotoSans-Regular.ttf", "noto/NotoSans-Bold.ttf")]
    [InlineData("liberation/LiberationSans-Regular.ttf", null)]
    public void Without_DejaVu_Sans_the_next_family_serves_with_or_without_bold(string regular, string? bold)
    {
        var regularPath = Put(regular);
        var boldPath = bold is null ? null : Put(bold);
        Put("other/SomethingElse.ttf");

        Assert.Equal(new FontFiles(regularPath, boldPath), FontFinder.Find(null, [_root]));
    }

    [Fact]
    public void A_configured_file_is_used_as_it_is_and_one_that_is_missing_is_named()
    {
        var own = Put("own/Mine.ttf");
        // DejaVu is there to tempt both calls: a configured path must win over it, without a bold
        // face, and a missing one must throw instead of falling back.
        Put("dejavu/DejaVuSans.ttf");

        Assert.Equal(new FontFiles(own, null), FontFinder.Find(own, [_root]));
        var missing = Path.Combine(_root, "own/Gone.ttf");
        var failure = Assert.Throws<FontNotFoundException>(() => FontFinder.Find(missing, [_root]));
        Assert.Contains(missing, failure.Message);
    }

    [Fact]
    public void When_nothing_fits_the_message_says_where_it_looked_and_what_to_install()
    {
        Put("other/Comic.ttf");
        var absent = Path.Combine(_root, "absent");

        var failure = Assert.Throws<FontNotFoundException>(() => FontFinder.Find(null, [_root, absent]));

        Assert.Contains("DejaVuSans.ttf", failure.Message);
        Assert.Contains(_root, failure.Message);
        Assert.Contains(absent, failure.Message);
        Assert.Contains("fonts-dejavu-core", failure.Message);
    }

    [Fact]
    public void The_shipped_DejaVu_Sans_is_found_before_any_font_of_the_system()
    {
        var shipped = Path.Combine(Feria.Engine.SceneFiles.AssetLibrary.FindDefaultFolder(), "fonts");
        Put("system/dejavu/DejaVuSans.ttf");

        var found = FontFinder.Find(null, [shipped, Path.Combine(_root, "system")]);

        Assert.Equal(new FontFiles(Path.Combine(shipped, "DejaVuSans.ttf"), Path.Combine(shipped, "DejaVuSans-Bold.ttf")), found);
        Assert.Equal(shipped, FontFinder.SearchFolders(shipped)[0]);
        Assert.True(new FileInfo(found.Regular).Length > 100_000, "the shipped font is a real TrueType file");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
