/*
 * Starts the server program as a child process through `ServerProcess` and judges it by its
 * output, exit status and answers over HTTP. The temporary folder is the child's working folder,
 * so an appsettings.json written there before the start is the one it reads. Tests of `serve` wait
 * for the "Listening on" line before sending a request, while those of help, version and bad input
 * wait for the exit and then read the output.
 */
using System.Net;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Admin;

/// <summary>
/// `feria-server serve` run as the program in a child process: its settings come from the environment, appsettings.json
/// in its current folder and the command line, as an ASP.NET Core app's do; and its help.
/// </summary>
public sealed class ServeCommandTests : IDisposable
{
    private static readonly TimeSpan Limit = ServerProcess.Limit;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each source names a different port, so the port that answers tells which source won. The
    /// last number is an index into the three ports, not a port itself.
    /// </summary>
    public static TheoryData<string, string[], bool, string[], int> Sources => new()
    {
        // case, environment (NAME=value, port {0} {1} {2}), appsettings.json with urls on port {1}, options, the port it listens on
        { "ASPNETCORE_URLS alone", ["ASPNETCORE_URLS=http://127.0.0.1:{0}"], false, [], 0 },
        { "appsettings.json over ASPNETCORE_URLS", ["ASPNETCORE_URLS=http://127.0.0.1:{0}"], true, [], 1 },
        { "URLS over appsettings.json", ["ASPNETCORE_URLS=http://127.0.0.1:{0}", "URLS=http://127.0.0.1:{2}"], true, [], 2 },
        { "--urls over everything", ["ASPNETCORE_URLS=http://127.0.0.1:{0}", "URLS=http://127.0.0.1:{1}"], true, ["--urls", "http://127.0.0.1:{2}"], 2 },
        { "ASPNETCORE_HTTP_PORTS without urls", ["ASPNETCORE_HTTP_PORTS={0}"], false, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task Serve_listens_where_its_settings_say_the_command_line_winning(string kind, string[] environment, bool settingsFile, string[] options, int expected)
    {
        int[] ports = [FreePort(), FreePort(), FreePort()];
        // Plain replacement rather than `string.Format`, because the JSON text passed through here
        // has braces of its own that formatting would choke on.
        string Fill(string text) => text.Replace("{0}", $"{ports[0]}").Replace("{1}", $"{ports[1]}").Replace("{2}", $"{ports[2]}");
        var data = Path.Combine(_folder.Path, "data");
        // Must be written before the child starts. The backslashes of a Windows path are doubled,
        // as JSON would otherwise read them as escapes.
        if (settingsFile)
            await File.WriteAllTextAsync(Path.Combine(_folder.Path, "appsettings.json"),
                Fill("""{"urls": "http://127.0.0.1:{1}", "Feria": {"Data": "DATA", "NoDemo": true}}""").Replace("DATA", data.Replace("\\", "\\\\")));
        // With a settings file, the data folder and the demo switch are left off the command line,
        // so the data folder told below shows that the file's own section was read.
        string[] args = settingsFile ? ["serve", .. options.Select(Fill)] : ["serve", "--data", data, "--no-demo", .. options.Select(Fill)];

        using var serve = Start(args, environment.Select(Fill).ToArray());
        // Marks the moment the address is bound; a request sent sooner could be refused.
        var listening = await serve.WaitForLineAsync("Listening on ");

        // Every address at a port (http_ports) is told as [::] or 0.0.0.0, as the machine has IPv6 or not.
        string[] hosts = kind.Contains("PORTS", StringComparison.Ordinal) ? ["[::]", "0.0.0.0"] : ["127.0.0.1"];
        Assert.Contains(listening, hosts.Select(host => $"Listening on http://{host}:{ports[expected]}/"));
        Assert.Contains($"Data folder: {data}", serve.Output, StringComparison.Ordinal);
        using var client = new HttpClient { Timeout = Limit };
        // The printed line is not taken on trust: an answer on that port shows the service is
        // there. Loopback also reaches a server bound to every address.
        var answer = await client.GetAsync($"http://127.0.0.1:{ports[expected]}/recognition/targets");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task A_bad_address_in_the_environment_is_named_with_status_2()
    {
        // The address is well formed but has a scheme the server cannot listen on, so the program
        // must exit by itself instead of serving.
        using var serve = Start(["serve", "--data", Path.Combine(_folder.Path, "data")], ["ASPNETCORE_URLS=ftp://127.0.0.1:1"]);

        Assert.Equal(2, await serve.ExitAsync());
        Assert.Contains("'ftp://127.0.0.1:1' is not an http:// or https:// address to listen on (--urls, setting urls)", serve.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public async Task Help_goes_to_standard_output_with_status_0_naming_the_commands_and_the_launcher(string help)
    {
        using var run = Start([help], []);

        Assert.Equal(0, await run.ExitAsync());
        // Help that was asked for is a result, not an error, so nothing may go to standard error.
        Assert.Equal("", run.Error);
        Assert.Contains("Usage:\n  feria-server [command] [options]", run.Output, StringComparison.Ordinal);
        Assert.Contains("./feria-server", run.Output, StringComparison.Ordinal);
        foreach (var command in new[] { "serve", "exhibitor", "product", "--version" })
            Assert.Contains(command, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_version_is_told_with_status_0()
    {
        using var run = Start(["--version"], []);

        Assert.Equal(0, await run.ExitAsync());
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", run.Output);
    }

    /// <summary>
    /// Covers three ways to ask: `help` before the command, and `--help` or `-h` after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "help", "exhibitor", "add" }, "--name <NAME> (REQUIRED)")]
    [InlineData(new[] { "product", "add", "--help" }, "--picture <FILE> (REQUIRED)")]
    [InlineData(new[] { "serve", "-h" }, "--urls <URLS>")]
    public async Task A_commands_help_lists_its_options(string[] args, string option)
    {
        using var run = Start(args, []);

        Assert.Equal(0, await run.ExitAsync());
        Assert.Contains(option, run.Output, StringComparison.Ordinal);
        // The data folder option is expected in the help of all three commands, beside the one of
        // their own.
        Assert.Contains("--data <DIR>", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the child in the temporary folder, which keeps settings files lying elsewhere out of
    /// the test.
    /// </summary>
    private ServerProcess Start(string[] args, string[] environment) => ServerProcess.Start(_folder.Path, args, environment);

    private static int FreePort() => ServerProcess.FreePort();
}
