using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Feria.Server.Tests.Support;

/// <summary>
/// The whole fair on this machine through tools/fair-cluster.sh: a PostgreSQL cluster in a folder, instances of this
/// build's feria-server as child processes and nginx in front; stopped and deleted on dispose.
/// </summary>
public sealed class FairCluster : IDisposable
{
    private FairCluster(string folder, int port, int instances)
    {
        Folder = folder;
        Port = port;
        Instances = instances;
    }

    public string Folder { get; }
    public int Port { get; }
    public int Instances { get; }
    public bool Tls { get; private init; }

    /// <summary>The command the script runs feria-server with (FERIA_SERVER): this build's unless set otherwise.</summary>
    public string Server { get; set; } = ThisBuild;

    /// <summary>This build's feria-server, as FERIA_SERVER takes it.</summary>
    public static string ThisBuild => $"{DotnetHost()} exec {Path.Combine(AppContext.BaseDirectory, "Feria.Server.dll")}";

    /// <summary>The certificate nginx shows, behind TLS.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; private set; }
    public Uri Address => new($"{(Tls ? "https" : "http")}://127.0.0.1:{Port}/");

    /// <summary>
    /// Reads the password file anew on each access. With pooling off, closing a connection really
    /// ends it, so no idle one stays open on the server.
    /// </summary>
    public string ConnectionString => new Npgsql.NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port + 100, Database = "feria", Username = "feria",
        Password = File.ReadAllText(Path.Combine(Folder, "db-password")).Trim(), Pooling = false,
    }.ToString();

    /// <summary>
    /// Starts a fair with the demo catalogue; behind TLS with a certificate made for it when <paramref name="tls"/>; its
    /// instances run <paramref name="server"/> (this build's feria-server when none is given).
    /// </summary>
    public static FairCluster Start(int instances, bool tls = false, string? server = null)
    {
        // Ports found free may be taken by another test before the instances listen: then once more on other ports.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return TryStart(instances, tls, server ?? ThisBuild);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    private static FairCluster TryStart(int instances, bool tls, string server)
    {
        var folder = Path.Combine(Path.GetTempPath(), "feria-fair-" + Guid.NewGuid().ToString("N")[..10]);
        var cluster = new FairCluster(folder, FreePortRange(), instances) { Tls = tls, Server = server };
        try
        {
            string[] certificate = [];
            if (tls)
            {
                var keys = Path.Combine(folder, "tls");
                Directory.CreateDirectory(keys);
                var (file, key) = SelfSignedCertificate.Make(keys);
                certificate = ["--tls-cert", file, "--tls-key", key];
                cluster.Certificate = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(file));
            }
            _ = cluster.Script("start", ["--demo", "--instances", instances.ToString(System.Globalization.CultureInfo.InvariantCulture), .. certificate]);
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>The process id of instance <paramref name="n"/> (1 to <see cref="Instances"/>).</summary>
    public int InstancePid(int n) => int.Parse(File.ReadAllText(Path.Combine(Folder, $"instance-{n}.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            _ = Script("stop");
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Runs tools/fair-cluster.sh COMMAND on this fair; its output, or an exception naming its failure.</summary>
    public string Script(string command, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(PostgresCluster.RepositoryRoot(), "tools", "fair-cluster.sh"));
        start.ArgumentList.Add(command);
        foreach (var arg in (string[])[.. args, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--folder", Folder])
            start.ArgumentList.Add(arg);
        start.Environment["FERIA_SERVER"] = Server;
        // The test's visitors all come from this machine's address: the per-address POST limit, meant for the open network, is off.
        start.Environment["Feria__Limits__PostsPerMinute"] = "0";
        return RunToEnd(start, $"fair-cluster.sh {command}");
    }

    /// <summary>Runs this build's feria-server with <paramref name="args"/> on the fair's database; its output, or an exception naming its failure.</summary>
    public string AdminCommand(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "Feria.Server.dll"), .. args]) start.ArgumentList.Add(arg);
        start.Environment["FERIA_DATABASE"] = ConnectionString;
        return RunToEnd(start, $"feria-server {string.Join(' ', args)}");
    }

    // Runs a program to its end, with no input; its output, or an exception naming its failure (420 s: a fault's limit).
    private static string RunToEnd(ProcessStartInfo start, string what)
    {
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(420)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{what} did not finish in 420 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} failed ({process.ExitCode}): {errors.Result}{output.Result}");
        return output.Result;
    }

    internal static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet") return path;
        return "dotnet";
    }

    // A base port whose instances' ports and PostgreSQL's (base + 100) are free now.
    private static int FreePortRange()
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            // Below the ports the system hands out for outgoing connections (32768 and up on Linux), which could take one meanwhile.
            var port = Random.Shared.Next(20_000, 32_000);
            if (Enumerable.Range(0, 10).Append(100).All(offset => IsFree(port + offset))) return port;
        }
        throw new InvalidOperationException("no free range of ports found");
    }

    private static bool IsFree(int port)
    {
        try
        {
            // Disposed on return, which frees the port again for the script to bind.
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
