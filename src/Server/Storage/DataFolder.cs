namespace Feria.Server.Storage;

/// <summary>The service's data folder: the SQLite database file (pictures included) and, from older versions, a media folder.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Root = Path.GetFullPath(path);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string DatabasePath => Path.Combine(Root, DatabaseFileName);

    public const string DatabaseFileName = "feria.db";

    /// <summary>Where older versions kept the pictures as files; read once into the database.</summary>
    public string MediaPath => Path.Combine(Root, "media");

    /// <summary>
    /// Where a program keeps its data when no folder is given: the folder that `feria`'s embedded service uses
    /// ("server" beside the app's own "Feria/data"), so that what the admin command adds is what the app shows.
    /// </summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Feria", "server");
}
