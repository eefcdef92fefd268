using Microsoft.Data.Sqlite;

namespace Feria.Server.Storage;

/// <summary>
/// Transactions on one kept connection, begun and ended by statements prepared once. A SqliteTransaction hooks a
/// rollback callback into its connection each time and leaves the handle to the finalizer: at thousands of
/// transactions a second the finalizer thread was busy with nothing else. Not thread-safe, like its connection.
/// </summary>
internal sealed class SqlitePreparedTransaction : IDisposable
{
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;

    /// <param name="immediate">Take the write lock at the start (BEGIN IMMEDIATE, as a SqliteTransaction begins), so
    /// the transaction waits for other writers before its first statement; otherwise a deferred one, for reading.</param>
    public SqlitePreparedTransaction(SqliteConnection connection, bool immediate)
    {
        _begin = Prepared(connection, immediate ? "BEGIN IMMEDIATE" : "BEGIN");
        _commit = Prepared(connection, "COMMIT");
        _rollback = Prepared(connection, "ROLLBACK");
    }

    /// <summary>Runs the work in one transaction: committed when it returns, rolled back when it throws.</summary>
    public T Run<T>(Func<T> work)
    {
        _begin.ExecuteNonQuery();
        try
        {
            var result = work();
            _commit.ExecuteNonQuery();
            return result;
        }
        catch
        {
            RollBack();
            throw;
        }
    }

    public void Dispose()
    {
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
    }

    // After a failed statement SQLite may have ended the transaction itself; then there is nothing to roll back.
    private void RollBack()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
        }
    }

    private static SqliteCommand Prepared(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }
}
