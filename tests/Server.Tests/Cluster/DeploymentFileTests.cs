/*
 * Runs the real nginx, logrotate and systemd-analyze on the files in deploy/, so these programs
 * must be installed where the tests run. Each test copies a file into a temporary folder with its
 * installed paths swapped for local ones, hands it to the tool through Run, and judges the exit
 * status together with the output.
 */
using System.Diagnostics;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Cluster;

/// <summary>
/// The files in deploy/ are taken by the tools they are for: nginx's TLS site (with a certificate made here),
/// logrotate's rules (which really rotate a fair folder's logs) and the systemd unit.
/// </summary>
public sealed class DeploymentFileTests
{
    private static string Deploy(string path) => Path.Combine(PostgresCluster.RepositoryRoot(), "deploy", path);

    [Fact]
    public void Nginx_takes_the_tls_site_configuration()
    {
        using var folder = new TempFolder();
        var (certificate, key) = SelfSignedCertificate.Make(folder.Path);
        // Each replacement needs the exact text of the deployed file; a path changed there is left
        // as it is without any error, and nginx then looks for the installed one.
        var site = File.ReadAllText(Deploy("nginx/feria.conf"))
            .Replace("/etc/ssl/feria/fullchain.pem", certificate, StringComparison.Ordinal)
            .Replace("/etc/ssl/feria/privkey.pem", key, StringComparison.Ordinal)
            .Replace("/var/log/nginx/", folder.Path + "/", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder.Path, "feria.conf"), site);
        // The site file holds only what belongs inside http, so this minimal main configuration
        // wraps it and keeps the pid and error log in the folder.
        File.WriteAllText(Path.Combine(folder.Path, "nginx.conf"), $$"""
            pid {{folder.Path}}/nginx.pid;
            error_log {{folder.Path}}/error.log;
            events {}
            http { include {{folder.Path}}/feria.conf; }
            """);

        var (status, output) = Run("nginx", "-t", "-p", folder.Path, "-c", Path.Combine(folder.Path, "nginx.conf"));

        Assert.True(status == 0, output);
        Assert.Contains("syntax is ok", output);
    }

    [Fact]
    public void Logrotate_rotates_a_fair_folders_logs_in_place()
    {
        using var folder = new TempFolder();
        var log = Path.Combine(folder.Path, "instance-1.log");
        File.WriteAllText(log, "a line the instance wrote\n");
        var rules = File.ReadAllText(Deploy("logrotate/feria")).Replace("/srv/feria-fair", folder.Path, StringComparison.Ordinal);
        // Only root can switch to root, so for other users the su line is dropped, matched with
        // its indentation and line end.
        if (Environment.UserName != "root") rules = rules.Replace("    su root root\n", "", StringComparison.Ordinal);
        var config = Path.Combine(folder.Path, "logrotate.conf");
        File.WriteAllText(config, rules);

        // Forced, since a log seen for the first time would not be due yet; the state file stays
        // in the folder, apart from the machine's own.
        var (status, output) = Run("logrotate", "--force", "--state", Path.Combine(folder.Path, "state"), config);

        Assert.True(status == 0, output);
        // Copied aside and emptied in place, so the instance's open file goes on at its start.
        Assert.Equal("a line the instance wrote\n", File.ReadAllText(log + ".1"));
        Assert.Equal(0, new FileInfo(log).Length);
    }

    [Fact]
    public void Systemd_takes_the_instance_unit()
    {
        using var folder = new TempFolder();
        // The unit names the installed program; here it is checked against one that exists.
        var unit = File.ReadAllText(Deploy("systemd/feria-server@.service")).Replace("/opt/feria/feria-server", "/bin/true", StringComparison.Ordinal);
        // The part after @ is the instance name, here 8081, which systemd puts in for the
        // template's specifiers.
        var path = Path.Combine(folder.Path, "feria-server@8081.service");
        File.WriteAllText(path, unit);

        var (status, output) = Run("systemd-analyze", "verify", path);

        // The verifier can warn and still exit with 0, so output that names this unit also fails
        // the test, while remarks on the machine's other units do not.
        Assert.True(status == 0 && !output.Contains("feria-server@", StringComparison.Ordinal), output);
    }

    internal static (int Status, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Standard error is drained alongside standard output: read one after the other, a tool
        // that filled the error pipe would block and neither side would finish.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Both streams are joined because tools differ in where they report; nginx -t writes its
        // verdict to standard error.
        return (process.ExitCode, output + errors.Result);
    }
}
