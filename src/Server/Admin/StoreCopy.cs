/*
 * Copies a whole store to a backup file and back, for both kinds of database. The folder methods
 * copy between two SQLite connections, while the database methods start PostgreSQL's own tools
 * through Run. Both restores first look at their destination and refuse one already in use, since
 * restoring is meant for an empty place. Refusals and tool failures surface as exceptions whose
 * messages say what to do or what the tool reported.
 */
using System.Diagnostics;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Feria.Server.Admin;

/// <summary>
/// Backups of a store and their restoring: a data folder's database through SQLite's online backup (consistent while
/// services write to it), a PostgreSQL database through pg_dump and pg_restore (their custom format), the password
/// given to them in their environment, never on a command line.
/// </summary>
internal static class StoreCopy
{
    public static void BackUpFolder(string folder, string file)
    {
        var database = Path.Combine(folder, DataFolder.DatabaseFileName);
        if (!File.Exists(database)) throw new UsageException($"there is no catalogue in '{Path.GetFullPath(folder)}' (no feria.db); check --data.");
        // Pooling is off so that disposing a connection closes the file at once, instead of
        // leaving it open in the pool.
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        source.Open();
        target.Open();
        source.BackupDatabase(target);
    }

    public static void RestoreFolder(string file, string folder)
    {
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, DataFolder.DatabaseFileName);
        // A database without exhibitors does not count as a catalogue and is overwritten, because
        // the backup below replaces the target's whole content.
        if (File.Exists(database) && HasExhibitors(database))
            throw new StartRefusedException($"the data folder '{Path.GetFullPath(folder)}' already holds a catalogue; restore into an empty folder");
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        source.Open();
        target.Open();
        source.BackupDatabase(target);
        // A backup of an older program's folder is brought up to date as any start would.
        using (SqliteContentStore.Open(database)) { }
    }

    public static void BackUpDatabase(string connectionString, string file) =>
        Run("pg_dump", connectionString, ["--format=custom", "--no-owner", "--file", file]);

    public static void RestoreDatabase(string file, string connectionString)
    {
        // The block closes this connection before pg_restore starts. Only the public schema is
        // counted, so tables in other schemas do not stop a restore.
        using (var connection = new NpgsqlConnection(connectionString))
        {
            connection.Open();
            using var tables = new NpgsqlCommand("SELECT count(*) FROM information_schema.tables WHERE table_schema = 'public'", connection);
            if (Convert.ToInt64(tables.ExecuteScalar()) > 0)
                throw new StartRefusedException("the database already holds tables; restore into an empty database (createdb)");
        }
        var target = new NpgsqlConnectionStringBuilder(connectionString);
        // In a single transaction, a restore that fails leaves the database as it was. Without
        // --dbname, pg_restore would not connect to a database; when none is named, the user's
        // name serves, as in PostgreSQL's own clients.
        Run("pg_restore", connectionString, ["--no-owner", "--exit-on-error", "--single-transaction", "--dbname", target.Database ?? target.Username ?? "", file]);
    }

    private static bool HasExhibitors(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // Selecting from a missing table would throw, so the table's existence is asked first;
        // without it there are no exhibitors.
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'exhibitors'";
        if (Convert.ToInt64(command.ExecuteScalar()) == 0) return false;
        command.CommandText = "SELECT count(*) FROM exhibitors";
        return Convert.ToInt64(command.ExecuteScalar()) > 0;
    }

    // The connection's parts go to the tool as PG* variables: the password is seen by no other user's `ps`.
    private static void Run(string tool, string connectionString, string[] args)
    {
        var c = new NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes each argument whole, so a file name with spaces needs no quoting.
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["PGHOST"] = c.Host ?? "127.0.0.1";
        start.Environment["PGPORT"] = c.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["PGUSER"] = c.Username ?? "";
        start.Environment["PGPASSWORD"] = c.Password ?? "";
        start.Environment["PGDATABASE"] = c.Database ?? c.Username ?? "";
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new StartRefusedException($"{tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new StartRefusedException($"{tool} is not installed: install PostgreSQL's client programs (Debian: postgresql-client)");
        }
        using (process)
        {
            // Both pipes must be drained while the tool runs, or it could block on a full one and
            // WaitForExit would not return. Hence errors are read asynchronously while output is
            // read here.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // The tool's error lines are joined into one, so that the exception's message stays on
            // a single line.
            if (process.ExitCode != 0)
                throw new StartRefusedException($"{tool} failed ({process.ExitCode}): {errors.Result.ReplaceLineEndings(" ").Trim()}");
        }
    }
}
