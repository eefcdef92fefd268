using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Feria.Server.Tests.Support;

/// <summary>
/// A real PostgreSQL cluster for this test run, in a folder of its own under the temp folder, started through the
/// project's tools/postgres-folder.sh (as an unprivileged user when the tests run as root) and stopped when the
/// run ends. Each test fixture takes a new database of its own in it.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _nextDatabase;
    private readonly string _password;

    private PostgresCluster(string folder, int port, string password)
    {
        Folder = folder;
        Port = port;
        _password = password;
    }

    public static PostgresCluster Instance => Shared.Value;

    public string Folder { get; }
    public int Port { get; }

    /// <summary>The connection string of the cluster's maintenance database, with pooling off so nothing lingers.</summary>
    public string AdminConnectionString => ConnectionString("postgres", pooling: false);

    /// <summary>
    /// Creates an empty database and gives its connection string; with an ICU locale (such as "en"), the database
    /// orders text by that language's rules, as a database created on a machine in that language does.
    /// </summary>
    public string NewDatabase(string? icuLocale = null)
    {
        if (icuLocale is not null && !icuLocale.All(c => char.IsAsciiLetter(c) || c == '-'))
            throw new ArgumentException("An ICU locale is letters and hyphens, such as \"en\" or \"es-ES\".", nameof(icuLocale));
        var name = $"feria_{Environment.ProcessId}_{Interlocked.Increment(ref _nextDatabase)}";
        using var connection = new NpgsqlConnection(AdminConnectionString);
        connection.Open();
        // The name is made here of letters, digits and underscores only, the locale of letters and hyphens.
        var create = icuLocale is null
            ? $"CREATE DATABASE {name}"
            : $"CREATE DATABASE {name} TEMPLATE template0 LOCALE_PROVIDER icu ICU_LOCALE '{icuLocale}'";
        using var command = new NpgsqlCommand(create, connection);
        command.ExecuteNonQuery();
        return ConnectionString(name, pooling: true);
    }

    public string ConnectionString(string database, bool pooling) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = "feria",
        Password = _password,
        Pooling = pooling,
        // Many services and stores of the test run share the cluster's 300 connections.
        MaxPoolSize = 8,
        Timeout = 30,
    }.ToString();

    private static PostgresCluster Start()
    {
        StopLeftovers();
        // Directly under the temp folder: the cluster's own user must be able to reach it. The name carries this
        // process's id, so that a later run can stop a cluster whose test run was killed before it could.
        var folder = Path.Combine(Path.GetTempPath(), $"feria-pg-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(Path.GetTempPath(), "feria-pg-password-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(passwordFile, password + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var port = FreePort();
        try
        {
            Script("start", folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture), passwordFile);
        }
        finally
        {
            File.Delete(passwordFile);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Script("stop", folder);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
            }
        };
        return new PostgresCluster(folder, port, password);
    }

    private static void StopLeftovers()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), "feria-pg-*-*"))
        {
            var parts = Path.GetFileName(folder).Split('-');
            if (parts.Length != 4 || !int.TryParse(parts[2], out var owner) || owner == Environment.ProcessId || IsRunning(owner)) continue;
            try
            {
                Script("stop", folder);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
            }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    internal static void Script(params string[] args)
    {
        var script = Path.Combine(RepositoryRoot(), "tools", "postgres-folder.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add(script);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"postgres-folder.sh {args[0]} did not finish in 120 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"postgres-folder.sh {args[0]} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Feria.slnx"))) return folder.FullName;
        throw new InvalidOperationException("The tests run outside the repository: no Feria.slnx above " + AppContext.BaseDirectory);
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
