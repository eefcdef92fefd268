using Feria.App.Platform;
using Feria.Engine.Storage;

namespace Feria.App.Stand;

/// <summary>
/// The leftover folder "Products" in the persistent data folder, purged when the stand controller starts and when
/// the stand canvas closes.
/// </summary>
public static class ProductsFolder
{
    public const string Name = "Products";

    /// <summary>The prefix of the second attempt, where the data folder's real path lies under "/private".</summary>
    public const string RetryPrefix = "/private";

    /// <summary>
    /// Deletes the folder with its contents and clears the engine's download cache. When that fails with an
    /// input/output error: clears the cache, and if the folder is still there deletes it through the "/private" path
    /// and clears the cache again. Other failures, and any failure of the second attempt, go to the caller.
    /// </summary>
    public static void Purge(PersistentData data) => Purge(data, DiskFolders.Instance);

    internal static void Purge(PersistentData data, IFolders folders)
    {
        var folder = data.Path + "/" + Name;
        try
        {
            if (folders.Exists(folder))
            {
                folders.Delete(folder);
                data.ClearDownloadCache();
            }
        }
        catch (IOException)
        {
            data.ClearDownloadCache();
            if (folders.Exists(folder))
            {
                folders.Delete(RetryPrefix + folder);
                data.ClearDownloadCache();
            }
        }
    }
}
