namespace Feria.Server.Storage;

/// <summary>The service's data folder: the database file and the media folder with the pictures.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Root = Path.GetFullPath(path);
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(MediaPath);
    }

    public string Root { get; }
    public string DatabasePath => Path.Combine(Root, DatabaseFileName);

    public const string DatabaseFileName = "feria.db";
    public string MediaPath => Path.Combine(Root, "media");

    /// <summary>The keys that protect the portal's sign-in cookies.</summary>
    public string KeysPath => Path.Combine(Root, "keys");

    /// <summary>
    /// Where a program keeps its data when no folder is given: the folder that `feria`'s embedded service uses
    /// ("server" beside the app's own "Feria/data"), so that what the admin command adds is what the app shows.
    /// </summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Feria", "server");
}
