using Feria.App.Stand;
using Feria.Engine.Storage;

namespace Feria.App.Tests.Stand;

public sealed class ProductsFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("feria-purge-").FullName;
    private readonly PersistentData _data;

    public ProductsFolderTests() => _data = new PersistentData(Path.Combine(_root, "data"));

    private string Products => _data.Path + "/Products";

    private void MakeProducts()
    {
        Directory.CreateDirectory(Products + "/inner");
        File.WriteAllText(Products + "/inner/a.png", "x");
        File.WriteAllText(Products + "/b.png", "y");
    }

    [Fact]
    public void Deletes_the_folder_with_its_contents_and_clears_the_download_cache()
    {
        MakeProducts();
        Directory.CreateDirectory(_data.DownloadCacheFolder);
        File.WriteAllText(_data.DownloadCacheFolder + "/cached", "z");
        ProductsFolder.Purge(_data);
        Assert.False(Directory.Exists(Products));
        Assert.Equal(1, _data.DownloadCacheClears);
        Assert.Empty(Directory.GetFileSystemEntries(_data.DownloadCacheFolder));
    }

    [Fact]
    public void Without_the_folder_nothing_is_deleted_and_the_cache_stays()
    {
        ProductsFolder.Purge(_data);
        Assert.Equal(0, _data.DownloadCacheClears);
    }

    [Fact]
    public void An_io_failure_clears_the_cache_and_retries_once_through_the_private_path()
    {
        MakeProducts();
        var asked = new List<string>();
        ProductsFolder.Purge(_data, path =>
        {
            asked.Add(path);
            if (asked.Count == 1) throw new IOException("Device or resource busy");
        });
        Assert.Equal([Products, "/private" + Products], asked);
        Assert.Equal(2, _data.DownloadCacheClears);
    }

    [Fact]
    public void No_retry_when_the_folder_is_gone_after_the_io_failure()
    {
        MakeProducts();
        var asked = new List<string>();
        ProductsFolder.Purge(_data, path =>
        {
            asked.Add(path);
            Directory.Delete(path, recursive: true);
            throw new IOException("The folder went while it was deleted");
        });
        Assert.Equal([Products], asked);
        Assert.Equal(1, _data.DownloadCacheClears);
    }

    [Fact]
    public void A_failure_of_the_retry_goes_to_the_caller()
    {
        MakeProducts();
        var calls = 0;
        // The second attempt is the real deletion of the "/private" path, which does not exist on this machine.
        Assert.ThrowsAny<IOException>(() => ProductsFolder.Purge(_data, path =>
        {
            if (++calls == 1) throw new IOException("busy");
            Directory.Delete(path, recursive: true);
        }));
        Assert.Equal(2, calls);
        Assert.True(Directory.Exists(Products));
        Assert.Equal(1, _data.DownloadCacheClears);
    }

    [Fact]
    public void A_failure_of_another_kind_goes_to_the_caller_without_a_retry()
    {
        MakeProducts();
        var calls = 0;
        Assert.Throws<UnauthorizedAccessException>(() => ProductsFolder.Purge(_data, _ =>
        {
            calls++;
            throw new UnauthorizedAccessException("refused");
        }));
        Assert.Equal(1, calls);
        Assert.Equal(0, _data.DownloadCacheClears);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
