namespace Feria.App.Platform;

/// <summary>The folder operations of the cache clearing: whether a folder exists, and deleting one with its content.</summary>
public interface IFolders
{
    bool Exists(string path);

    /// <summary>Deletes the folder and everything in it; fails with an input/output error when it cannot.</summary>
    void Delete(string path);
}
