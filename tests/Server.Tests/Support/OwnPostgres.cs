using System.Security.Cryptography;
using Npgsql;

namespace Feria.Server.Tests.Support;

/// <summary>
/// A PostgreSQL cluster of one test's own, which the test may stop and start again (the shared cluster of the run is
/// never stopped: other tests use it). Started through tools/postgres-folder.sh, stopped and deleted when disposed.
/// </summary>
public sealed class OwnPostgres : IDisposable
{
    private readonly string _folder;
    private readonly string _password;

    private OwnPostgres(string folder, int port, string password)
    {
        _folder = folder;
        Port = port;
        _password = password;
    }

    public int Port { get; }

    /// <summary>The database "postgres" of the cluster, which the service takes as its store.</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port, Database = "postgres", Username = "feria", Password = _password, MaxPoolSize = 8, Timeout = 5,
    }.ToString();

    public static OwnPostgres Start()
    {
        // Named as the shared cluster's folders are, so that a later run stops it when this one was killed.
        var folder = Path.Combine(Path.GetTempPath(), $"feria-pg-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var postgres = new OwnPostgres(folder, PostgresCluster.FreePort(), password);
        postgres.Resume();
        return postgres;
    }

    /// <summary>Stops the cluster (fast shutdown: sessions are cut).</summary>
    public void Halt() => PostgresCluster.Script("stop", _folder);

    /// <summary>Starts the cluster again on its port, waiting until it takes connections.</summary>
    public void Resume()
    {
        var passwordFile = Path.Combine(Path.GetTempPath(), "feria-pg-password-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(passwordFile, _password + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            PostgresCluster.Script("start", _folder, Port.ToString(System.Globalization.CultureInfo.InvariantCulture), passwordFile);
        }
        finally
        {
            File.Delete(passwordFile);
        }
    }

    public void Dispose()
    {
        try
        {
            Halt();
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
        }
    }
}
