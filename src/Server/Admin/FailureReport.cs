/*
 * Turns an exception that ended a command into one line of advice and the exit status 1. Write
 * prints the line, adding the full exception when the log level asks for it, and Describe picks
 * the wording by the exception's type, its inner exception, its SQL state or words in its message.
 * The first matching case wins, so the narrow cases must stay above the broad ones that would also
 * match. Clean brings foreign messages into the form of a one-line sentence.
 */
using System.Net.Sockets;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Feria.Server.Admin;

/// <summary>
/// A command that failed, told in one line: what failed and what to do. The exception itself, with its stack, goes to
/// the log at Debug only, for whoever looks into it.
/// </summary>
public static class FailureReport
{
    /// <summary>Writes the line (and at Debug the details) and gives the exit status: 1.</summary>
    public static int Write(TextWriter error, Exception exception, LogLevel level)
    {
        error.WriteLine("feria-server: " + Describe(exception));
        // LogLevel rises with severity, so the comparison lets Trace (0) and Debug (1) through and
        // keeps the stack out at Information (2) and above.
        if (level <= LogLevel.Debug) error.WriteLine("dbug: Feria.Server.Admin.FailureReport: details: " + exception);
        return 1;
    }

    /// <summary>The line for a failure, without the program's name.</summary>
    public static string Describe(Exception exception)
    {
        // Names the places a connection string can come from, for the database cases below.
        var database = $"--database, setting {ServeConfiguration.DatabaseKey} or {ContentStores.DatabaseVariable}";
        switch (exception)
        {
            // These messages are printed as they stand with a full stop added, so they must come
            // without one.
            case StartRefusedException or NewerSchemaException or OlderSchemaException:
                return exception.Message + ".";
            // The listening failures are IOExceptions told apart by their inner exception; below
            // the plain IOException case they would be reported as a path or disk problem.
            case IOException { InnerException: AddressInUseException } e:
                return $"cannot listen: {Clean(e.Message)} Stop what listens there, or give another address with --urls (setting {ServeConfiguration.UrlsKey}).";
            case IOException { InnerException: SocketException { SocketErrorCode: SocketError.AccessDenied } } e:
                return $"cannot listen: {Clean(e.Message)} Ports below 1024 need privileges: listen on a higher port behind a proxy.";
            case IOException { InnerException: SocketException { SocketErrorCode: SocketError.AddressNotAvailable } } e:
                return $"cannot listen: {Clean(e.Message)} The address is not one of this machine's: check --urls.";
            // InvalidOperationException is too general a type to go by, so the message must
            // mention HTTPS or a certificate, in any casing; others fall to the default case.
            case InvalidOperationException e when e.Message.Contains("HTTPS", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase):
                return "cannot listen on https:// without a certificate: set Kestrel:Certificates:Default:Path and Kestrel:Certificates:Default:KeyPath "
                    + "(PEM files; or :Password for a .pfx file), or listen on http:// behind a proxy that holds the certificate.";
            // PostgresException derives from NpgsqlException, so the server's own refusals, known
            // by their SQL state, are matched before the case for a database that does not answer.
            case PostgresException { SqlState: PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification } e:
                return $"the database refused the sign-in: {Clean(e.MessageText)}. Check the user and password in {database}.";
            case PostgresException { SqlState: PostgresErrorCodes.InvalidCatalogName } e:
                return $"the database server has no such database: {Clean(e.MessageText)}. Create it (createdb) or check the name in {database}.";
            case PostgresException { SqlState: PostgresErrorCodes.InsufficientPrivilege } e:
                return $"the database user may not do what the service needs: {Clean(e.MessageText)}. Give it the rights on the database, or use its owner.";
            // The type pattern groups as one: the fault must count as unreachable and also be one
            // of the three types.
            case var e when StoreFaults.IsUnreachable(e) && e is NpgsqlException or SocketException or TimeoutException:
                return $"the database does not answer: {StoreFaults.Describe(e)}. Start PostgreSQL, or check the host and port in {database}.";
            case SqliteException e:
                return $"the data folder's database cannot be used: {Clean(e.Message)}. Check --data, its free space and its permissions.";
            case UnauthorizedAccessException e:
                return $"no permission: {Clean(e.Message)}. Check the folder's owner and permissions (--data).";
            // Takes the IOExceptions left over, missing files and folders included, since those
            // types derive from it.
            case IOException e:
                return $"{Clean(e.Message)} Check the path, its free space and its permissions.";
            case ArgumentException e when e.Message.Contains("connection string", StringComparison.OrdinalIgnoreCase) || e.Source == "Npgsql":
                return $"not a usable connection string: {Clean(e.Message)} Check {database}.";
            default:
                return $"failed: {Clean(exception.Message)} ({exception.GetType().Name}; run with --log Debug for the details).";
        }
    }

    /// <summary>
    /// Folds line breaks into spaces, trims the ends and adds a full stop where none is: "disk
    /// full" with a trailing line break becomes "disk full.".
    /// </summary>
    private static string Clean(string message)
    {
        var line = message.ReplaceLineEndings(" ").Trim();
        return line.EndsWith('.') ? line : line + ".";
    }
}
