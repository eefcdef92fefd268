/*
 * Checks that clearing the download cache removes its folder and raises a counter, whether or not
 * the folder was there.
 */
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public sealed class DownloadCacheClearTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-cache-").FullName;

    [Fact]
    public void Clearing_deletes_the_cache_folder_with_its_content_and_counts_the_clear()
    {
        var data = new PersistentData(_folder);
        // The file lies one level down, so the clear has to delete recursively.
        Directory.CreateDirectory(data.DownloadCacheFolder + "/sub");
        File.WriteAllText(data.DownloadCacheFolder + "/sub/page.bin", "x");

        data.ClearDownloadCache();

        Assert.False(Directory.Exists(data.DownloadCacheFolder));
        Assert.Equal(1, data.DownloadCacheClears);
        Assert.True(Directory.Exists(data.EngineDataFolder));
    }

    [Fact]
    public void Clearing_an_absent_cache_leaves_no_folder_behind_and_still_counts()
    {
        var data = new PersistentData(_folder);

        data.ClearDownloadCache();
        data.ClearDownloadCache();

        Assert.False(Directory.Exists(data.DownloadCacheFolder));
        // The counter counts calls, not deletions: two clears without a cache folder still give 2.
        Assert.Equal(2, data.DownloadCacheClears);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
