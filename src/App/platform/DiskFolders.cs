/*
 * Passes folder checks and deletions straight to the file system, keeping no state.
 */
namespace Feria.App.Platform;

/// <summary>Folders on the disk.</summary>
public sealed class DiskFolders : IFolders
{
    public static readonly DiskFolders Instance = new();

    public bool Exists(string path) => Directory.Exists(path);

    /// <summary>
    /// Throws DirectoryNotFoundException, an IOException, when the folder is absent.
    /// </summary>
    public void Delete(string path) => Directory.Delete(path, recursive: true);
}
