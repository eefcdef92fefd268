using Feria.Server.Storage;

namespace Feria.Server.Admin;

/// <summary>Opens the store an admin command works on: the PostgreSQL database given (or named by FERIA_DATABASE), else the data folder's.</summary>
internal static class CatalogueStore
{
    // Only adding an exhibitor may start a new data folder: a mistyped --data for any other command
    // is an error, not a new empty catalogue.
    public static IContentStore Open(string? dataOption, string? databaseOption, bool mayCreate = false)
    {
        if (dataOption is not null && databaseOption is not null) throw new UsageException("give --data or --database, not both.");
        // A data folder given says SQLite, even where FERIA_DATABASE is set for other runs.
        if (dataOption is null && ContentStores.DatabaseOrEnvironment(databaseOption) is { } database) return OpenDatabase(database);
        var path = dataOption ?? DataFolder.DefaultPath;
        if (!mayCreate && !File.Exists(Path.Combine(path, DataFolder.DatabaseFileName)))
            throw new UsageException($"there is no catalogue in '{Path.GetFullPath(path)}' (no feria.db); check --data.");
        return ContentStores.Open(null, new DataFolder(path));
    }

    private static IContentStore OpenDatabase(string database)
    {
        try
        {
            return ContentStores.Open(database, null);
        }
        catch (ArgumentException e)
        {
            throw new UsageException($"--database: not a usable connection string: {e.Message}");
        }
    }
}
