using Feria.Engine.Hosting;

namespace Feria.App.Platform;

/// <summary>
/// Deletes a folder of the persistent data folder with its contents and clears the engine's download cache.
/// An input/output failure is retried once through the same path with "/private" in front, as some devices
/// expose the data folder through a link.
/// </summary>
public static class FolderPurge
{
    /// <summary>Purges the folder "/<paramref name="name"/>" under the persistent data folder; nothing happens when it is absent.</summary>
    public static void Run(Runtime runtime, string name)
    {
        var path = runtime.Data.Path + "/" + name;
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
                runtime.Data.ClearDownloadCache();
            }
        }
        catch (IOException)
        {
            runtime.Data.ClearDownloadCache();
            if (Directory.Exists(path))
            {
                Directory.Delete("/private" + runtime.Data.Path + "/" + name, recursive: true);
                runtime.Data.ClearDownloadCache();
            }
        }
    }
}
