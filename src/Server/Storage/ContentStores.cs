namespace Feria.Server.Storage;

/// <summary>Opens the store a program is told to use: PostgreSQL by a connection string, else SQLite in a data folder.</summary>
public static class ContentStores
{
    /// <summary>The environment variable that may hold the PostgreSQL connection string, so that no password sits on a command line.</summary>
    public const string DatabaseVariable = "FERIA_DATABASE";

    // Once set, the data folder's pictures are in its database.
    private const string PictureFolderImported = "picture_folder_imported";

    /// <summary>The PostgreSQL connection string given, else the environment's, else null (SQLite).</summary>
    public static string? DatabaseOrEnvironment(string? database) =>
        !string.IsNullOrWhiteSpace(database) ? database
        : Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment
        : null;

    /// <summary>Opens PostgreSQL when a connection string is given, else the SQLite database of the data folder.</summary>
    public static IContentStore Open(string? database, DataFolder? data, bool migrate = true)
    {
        if (database is not null) return PostgresContentStore.Open(database, migrate);
        if (data is null) throw new ArgumentException("Give a data folder or a database connection string.");
        var store = SqliteContentStore.Open(data.DatabasePath, migrate);
        try
        {
            // Data folders from before pictures moved into the store keep their files in media/.
            if (store.GetSetting(PictureFolderImported) is null)
            {
                store.ImportPictureFolder(data.MediaPath, Media.MediaLibrary.IsPictureName);
                store.SetSetting(PictureFolderImported, "yes");
            }
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }
}
