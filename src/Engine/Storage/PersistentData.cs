namespace Feria.Engine.Storage;

/// <summary>
/// The app's per-install writable folder, with the engine's own two folders inside it: its cache of downloaded
/// content and its data folder.
/// </summary>
public sealed class PersistentData
{
    public const string DownloadCacheFolderName = "download-cache";
    public const string EngineDataFolderName = "engine-data";

    public PersistentData(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("The persistent data folder needs a path.", nameof(folder));
        Path = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        Directory.CreateDirectory(Path);
        Directory.CreateDirectory(EngineDataFolder);
    }

    /// <summary>The folder's full path, without a trailing separator: the app appends "/" and a name.</summary>
    public string Path { get; }

    /// <summary>Where the engine keeps content it downloaded for itself.</summary>
    public string DownloadCacheFolder => Path + "/" + DownloadCacheFolderName;

    /// <summary>The engine's own data folder.</summary>
    public string EngineDataFolder => Path + "/" + EngineDataFolderName;

    /// <summary>How many times the download cache was cleared; a clear is real work even on an empty cache.</summary>
    public int DownloadCacheClears { get; private set; }

    /// <summary>
    /// Empties the engine's download cache by deleting its folder; the engine makes the folder again when it next
    /// keeps something there, so a clear never leaves a folder behind that was not there before.
    /// </summary>
    public void ClearDownloadCache()
    {
        if (Directory.Exists(DownloadCacheFolder)) Directory.Delete(DownloadCacheFolder, recursive: true);
        DownloadCacheClears++;
    }
}
