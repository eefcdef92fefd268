/*
 * Runs the program with settings that cannot work and checks its exit status and its output. The
 * theory builds the arguments and environment for a named case, waits for the process to end and
 * compares its single error line with the beginning given in the case table. A second test follows
 * the wait for a database that stays away, with logging at Debug. Databases come from a shared
 * PostgreSQL cluster, while the SQLite case prepares its own file first.
 */
using System.Net;
using System.Net.Sockets;
using Feria.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Feria.Server.Tests.Operations;

/// <summary>
/// Failures at start and in admin commands, run as the program in a child process: each is one line on standard error
/// naming what failed and what to do, with status 1, no stack, and never an abort.
/// </summary>
public sealed class StartFailureTests : IDisposable
{
    /// <summary>
    /// Handed to the PostgreSQL `serve` cases so that they get past the check for this key and
    /// reach the failure they are about.
    /// </summary>
    private const string Secret = "Feria__PortalKeySecret=a secret of the test, long enough";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Pairs a case's name, which the switch in the test turns into arguments, with the beginning
    /// of the expected line after "feria-server: ". A name added here needs an arm there, or the
    /// test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "port taken", "cannot listen: Failed to bind to address http://127.0.0.1:" },
        { "database unreachable", "the database does not answer: " },
        { "wrong password", "the database refused the sign-in: " },
        { "no such database", "the database server has no such database: " },
        { "schema newer than the program", "the database has schema version 999, newer than this program's " },
        { "https without a certificate", "cannot listen on https:// without a certificate: set Kestrel:Certificates:Default:Path" },
        { "postgres without the portal secret", "an instance on PostgreSQL needs the portal's key secret" },
        { "admin command on an unreachable database", "the database does not answer: " },
        { "admin command with a wrong password", "the database refused the sign-in: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_failure_is_one_line_saying_what_failed_and_what_to_do_with_status_1(string kind, string expected)
    {
        // Port 0 lets the system choose a free port; the listener holds it until the test ends, so
        // the child cannot bind to it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        var data = Path.Combine(_folder.Path, "data");
        var url = $"http://127.0.0.1:{ServerProcess.FreePort()}";
        // Points at a port picked as free, where no database is expected to listen; Timeout=2
        // bounds a connection attempt to two seconds.
        var nowhere = $"Host=127.0.0.1;Port={ServerProcess.FreePort()};Database=feria;Username=feria;Password=x;Timeout=2";
        // Only the password is replaced, so the server is reached and it is the sign-in that
        // fails. The next line does the same with the database's name.
        var wrongPassword = new NpgsqlConnectionStringBuilder(PostgresCluster.Instance.NewDatabase()) { Password = "wrong" }.ToString();
        var noDatabase = new NpgsqlConnectionStringBuilder(PostgresCluster.Instance.NewDatabase()) { Database = "feria_nonexistent" }.ToString();
        // The case without the portal secret also uses the unreachable database, yet expects the
        // message about the secret: that check has to come before the first connection. The https
        // case moves HOME to the test's folder, so that a development certificate in the user's
        // own home is not picked up.
        var (args, environment) = kind switch
        {
            "port taken" => ((string[])["serve", "--data", data, "--urls", $"http://127.0.0.1:{takenPort}"], (string[])[]),
            "database unreachable" => (["serve", "--database", nowhere, "--urls", url], [Secret, "Feria__DatabaseWaitSeconds=1"]),
            "wrong password" => (["serve", "--database", wrongPassword, "--urls", url], [Secret]),
            "no such database" => (["serve", "--database", noDatabase, "--urls", url], [Secret]),
            "schema newer than the program" => (["serve", "--data", NewerDataFolder(data), "--urls", url], (string[])[]),
            "https without a certificate" => (["serve", "--data", data, "--urls", $"https://127.0.0.1:{ServerProcess.FreePort()}"], ["HOME=" + _folder.Path]),
            "postgres without the portal secret" => (["serve", "--database", nowhere, "--urls", url], (string[])[]),
            "admin command on an unreachable database" => (["exhibitor", "list", "--database", nowhere], (string[])[]),
            "admin command with a wrong password" => (["exhibitor", "list", "--database", wrongPassword], (string[])[]),
            _ => throw new ArgumentException(kind),
        };

        using var run = ServerProcess.Start(_folder.Path, args, environment);
        // Output is examined only after the process has ended, when no further line can follow.
        var status = await run.ExitAsync();

        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(status == 1, $"{kind}: status {status}\n{run.Error}");
        // Exactly one non-empty line is allowed; the empty piece after the closing newline was
        // dropped by the split.
        var line = Assert.Single(lines);
        Assert.StartsWith("feria-server: " + expected, line, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with three spaces and "at", so this finds a stack on
        // either stream.
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_that_does_not_answer_yet_is_waited_for_saying_so_and_its_details_are_at_debug()
    {
        var nowhere = $"Host=127.0.0.1;Port={ServerProcess.FreePort()};Database=feria;Username=feria;Password=x;Timeout=2";
        // Two seconds of waiting leave room for at least one retry, whose 0.25 s delay is looked
        // for in the output.
        using var run = ServerProcess.Start(_folder.Path, ["serve", "--database", nowhere, "--log", "Debug", "--urls", $"http://127.0.0.1:{ServerProcess.FreePort()}"],
            [Secret, "Feria__DatabaseWaitSeconds=2"]);

        Assert.Equal(1, await run.ExitAsync());
        Assert.Contains("The database does not answer (", run.Output, StringComparison.Ordinal);
        Assert.Contains("trying again in 0.25 s", run.Output, StringComparison.Ordinal);
        Assert.Contains("(setting Feria:DatabaseWaitSeconds)", run.Output, StringComparison.Ordinal);
        // The one line, then at Debug the exception with its stack for whoever looks into it.
        Assert.StartsWith("feria-server: the database does not answer: ", run.Error, StringComparison.Ordinal);
        Assert.Contains("details: Npgsql.NpgsqlException", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes a data folder whose database claims schema version 999. Opening the store creates the
    /// file with its tables, and only then can the version row be overwritten.
    /// </summary>
    private static string NewerDataFolder(string data)
    {
        Directory.CreateDirectory(data);
        using (Feria.Server.Storage.SqliteContentStore.Open(Path.Combine(data, "feria.db"))) { }
        // Without pooling the file is closed together with the connection, before the child
        // process opens it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, "feria.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE schema_version SET version = 999";
        command.ExecuteNonQuery();
        return data;
    }
}
