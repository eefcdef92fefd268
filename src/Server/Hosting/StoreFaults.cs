using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Feria.Server.Hosting;

/// <summary>
/// Tells a store that cannot be reached for now (the database stopped, restarting, out of connections, its disk full)
/// from a fault of the request or of the program, so that the first is answered 503 and tried again later.
/// </summary>
public static class StoreFaults
{
    // SQLite: busy, locked, read-only, I/O error, disk full, cannot open.
    private static readonly HashSet<int> SqliteOutages = [5, 6, 8, 10, 13, 14];

    /// <summary>Whether the exception, or one it wraps, says the store is away for now.</summary>
    public static bool IsUnreachable(Exception exception)
    {
        var e = exception;
        for (; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case PostgresException p when IsOutage(p.SqlState):
                    return true;
                case PostgresException:
                    return false;
                case NpgsqlException { IsTransient: true }:
                case SocketException:
                case TimeoutException:
                    return true;
                case SqliteException s when SqliteOutages.Contains(s.SqliteErrorCode):
                    return true;
            }
        }
        return false;
    }

    /// <summary>What the store's fault is, in a few words for a log line: never a stack.</summary>
    public static string Describe(Exception exception)
    {
        var innermost = exception;
        while (innermost.InnerException is { } inner && innermost is not PostgresException) innermost = inner;
        return innermost == exception || innermost.Message == exception.Message
            ? OneLine(exception.Message)
            : OneLine(exception.Message) + " (" + OneLine(innermost.Message) + ")";
    }

    // Connection faults (08), shutting down or starting (57P), out of resources (53: disk full, too many connections).
    private static bool IsOutage(string state) => state.StartsWith("08", StringComparison.Ordinal) || state.StartsWith("57P", StringComparison.Ordinal)
        || state.StartsWith("53", StringComparison.Ordinal);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
