/*
 * Checks that AtomicFile replaces a file completely or leaves the old state, and that it cleans up
 * its temporary files. Each test works in its own temporary folder, makes a write succeed or fail
 * at a chosen point, then looks at the target and at what else lies in the folder. The failures
 * come from the writing callback, from a rename that can't succeed and from a missing folder.
 */
using System.Text;
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests don't see each other's
    /// files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_content_and_no_partial_file()
    {
        var path = Path.Combine(_folder, "JsonData");
        AtomicFile.WriteAllText(path, "old document");
        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write(Encoding.UTF8.GetBytes("new docu"));
            // Pushes the partial bytes out before the failure, so that there is something to clean
            // up.
            stream.Flush();
            throw new IOException("disk full");
        }));
        Assert.Equal("disk full", failure.Message);
        Assert.Equal("old document", File.ReadAllText(path));
        Assert.Equal(["JsonData"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_removes_the_stale_temporary_files_of_its_target_that_a_cut_off_write_left()
    {
        var path = Path.Combine(_folder, "stand_12.png");
        var stale = Path.Combine(_folder, ".stand_12.png.0badf00d.tmp");
        var fresh = Path.Combine(_folder, ".stand_12.png.12345678.tmp");
        var otherTarget = Path.Combine(_folder, ".logo_12.png.0badf00d.tmp");
        // Has the same shape and length as the stale name, but "notatemp" is not hexadecimal, so
        // the file must be kept even though it is old enough.
        var notOurs = Path.Combine(_folder, ".stand_12.png.notatemp.tmp");
        foreach (var file in new[] { stale, fresh, otherTarget, notOurs })
        {
            File.WriteAllBytes(file, [1, 2]);
            // Makes the files five seconds older than the limit, so age alone can't save one;
            // fresh gets a new time below.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromSeconds(5));
        }
        // One still being written by someone else was touched a moment ago.
        File.SetLastWriteTimeUtc(fresh, DateTime.UtcNow);

        AtomicFile.WriteAllBytes(path, [9]);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(otherTarget));
        Assert.True(File.Exists(notOurs));
        Assert.Equal([9], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failed_first_write_leaves_no_file_at_all()
    {
        var path = Path.Combine(_folder, "ServerMessage");
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, _ => throw new InvalidOperationException()));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void A_write_whose_rename_fails_cleans_up_its_temporary_file()
    {
        var path = Path.Combine(_folder, "Images");
        // A folder already holding the target's name lets the bytes be written but makes the final
        // rename fail.
        Directory.CreateDirectory(path);
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        Assert.True(Directory.Exists(path));
        // GetFiles doesn't list folders, so an empty result means that the temporary file is gone.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_write_into_a_missing_folder_fails_and_creates_nothing()
    {
        var path = Path.Combine(_folder, "Prodcuts", "a.png");
        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(path, [1]));
        Assert.False(Directory.Exists(Path.Combine(_folder, "Prodcuts")));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark_and_replaces_the_old_file()
    {
        var path = Path.Combine(_folder, "ServerMessage");
        AtomicFile.WriteAllText(path, "a much longer first content");
        // Shorter than the first text, so leftover bytes would show. The bytes are compared
        // because reading as text would hide a byte order mark; ñ takes two bytes, five in total.
        AtomicFile.WriteAllText(path, "Ok ñ");
        Assert.Equal("Ok ñ"u8.ToArray(), File.ReadAllBytes(path));
    }
}
