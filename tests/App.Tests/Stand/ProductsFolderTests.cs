/*
 * Checks how ProductsFolder.Purge removes the Products folder and clears the download cache, on a
 * real temporary folder. An IOException leads to a cache clear and one more try under the
 * "/private" path, if the folder is still there; other failures go straight to the caller.
 * FaultyFolders throws the prepared exception for a path once and records the deletions tried, and
 * DownloadCacheClears tells how far the purge came.
 */
using Feria.App.Stand;
using Feria.App.Tests.Shell;
using Feria.Engine.Storage;

namespace Feria.App.Tests.Stand;

public sealed class ProductsFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("feria-purge-").FullName;
    private readonly PersistentData _data;

    public ProductsFolderTests()
    {
        _data = new PersistentData(Path.Combine(_root, "data"));
        // A nested file and a direct one, so that only a recursive deletion can succeed.
        Directory.CreateDirectory(Products + "/inner");
        File.WriteAllText(Products + "/inner/a.png", "x");
        File.WriteAllText(Products + "/b.png", "y");
    }

    /// <summary>
    /// Reads _data, so it can be used only after the constructor has assigned that field.
    /// </summary>
    private string Products => _data.Path + "/Products";

    [Fact]
    public void Deletes_the_folder_with_its_contents_and_clears_the_download_cache()
    {
        Directory.CreateDirectory(_data.DownloadCacheFolder);
        File.WriteAllText(_data.DownloadCacheFolder + "/cached", "z");
        ProductsFolder.Purge(_data);
        Assert.False(Directory.Exists(Products));
        Assert.Equal(1, _data.DownloadCacheClears);
        Assert.False(File.Exists(_data.DownloadCacheFolder + "/cached"));
    }

    [Fact]
    public void Without_the_folder_nothing_is_deleted_and_the_cache_stays()
    {
        Directory.Delete(Products, recursive: true);
        ProductsFolder.Purge(_data);
        Assert.Equal(0, _data.DownloadCacheClears);
    }

    [Fact]
    public void An_io_failure_clears_the_cache_and_retries_once_through_the_private_path()
    {
        // As on systems whose data folder lies under /private, where the second path names the same folder.
        var folders = new FaultyFolders { PrivateIsAlias = true, FailOnce = { [Products] = () => new IOException("Device or resource busy") } };
        ProductsFolder.Purge(_data, folders);
        Assert.Equal([Products, "/private" + Products], folders.Deletions);
        Assert.False(Directory.Exists(Products));
        // One clear follows the failure and one the successful retry.
        Assert.Equal(2, _data.DownloadCacheClears);
    }

    [Fact]
    public void No_retry_when_the_folder_is_gone_after_the_io_failure()
    {
        var folders = new FaultyFolders
        {
            FailOnce =
            {
                [Products] = () =>
                {
                    Directory.Delete(Products, recursive: true);
                    return new IOException("The folder went while it was deleted");
                },
            },
        };
        ProductsFolder.Purge(_data, folders);
        Assert.Equal([Products], folders.Deletions);
        Assert.Equal(1, _data.DownloadCacheClears);
    }

    [Fact]
    public void A_failure_of_the_retry_goes_to_the_caller()
    {
        // Here "/private" names nothing, so the second deletion fails for real.
        var folders = new FaultyFolders { FailOnce = { [Products] = () => new IOException("busy") } };
        // DirectoryNotFoundException is itself an IOException, so this also shows that a failed
        // retry does not start another one.
        Assert.IsType<DirectoryNotFoundException>(Record.Exception(() => ProductsFolder.Purge(_data, folders)));
        Assert.Equal([Products, "/private" + Products], folders.Deletions);
        Assert.True(Directory.Exists(Products));
        // Only the clear after the first failure; the one that follows a successful deletion is
        // not reached.
        Assert.Equal(1, _data.DownloadCacheClears);
    }

    [Fact]
    public void A_failure_of_another_kind_goes_to_the_caller_without_a_retry()
    {
        // UnauthorizedAccessException does not derive from IOException, so it takes neither the
        // cache clear nor the retry.
        var folders = new FaultyFolders { FailOnce = { [Products] = () => new UnauthorizedAccessException("refused") } };
        Assert.Throws<UnauthorizedAccessException>(() => ProductsFolder.Purge(_data, folders));
        Assert.Equal([Products], folders.Deletions);
        Assert.Equal(0, _data.DownloadCacheClears);
    }

    public void Dispose()
    {
        // A temporary folder that cannot be removed for an I/O reason must not fail a test that
        // has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
