using System.Diagnostics;

namespace Feria.Desktop.Tests;

/// <summary>
/// The two programs started by name from the checkout, as the README tells a user to: ./feria and ./feria-server,
/// each built first when needed, with their help on standard output and status 0.
/// </summary>
public sealed class LauncherTests
{
    // Generous: the launcher may build the program first on a busy machine.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    [Theory]
    [InlineData("feria", "Usage:\n  feria [options]")]
    [InlineData("feria-server", "Usage:\n  feria-server [command] [options]")]
    public void A_program_starts_by_name_from_the_checkout_and_tells_its_usage(string program, string usage)
    {
        var (status, output, error) = Run(Path.Combine(RepositoryRoot(), program), "--help");

        Assert.True(status == 0, $"./{program} --help: status {status}: {error}");
        Assert.StartsWith("Description:", output, StringComparison.Ordinal);
        Assert.Contains(usage, output, StringComparison.Ordinal);
        // The help names what a user types.
        Assert.Contains($"./{program}", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("feria", "--exit-after", "abc", "feria: --exit-after needs a number of seconds above 0 (SECONDS), not 'abc'.")]
    [InlineData("feria-server", "serve", "--no-demo=perhaps", "feria-server: --no-demo is a switch: give it alone (or --no-demo=true, --no-demo=false), not with 'perhaps'.")]
    public void A_bad_command_line_through_the_launcher_is_told_on_standard_error_with_status_2(string program, string first, string second, string message)
    {
        var (status, output, error) = Run(Path.Combine(RepositoryRoot(), program), first, second);

        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    private static (int Status, string Output, string Error) Run(string script, params string[] args)
    {
        var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The test host's own build settings stay out of the launcher's build, and it leaves no build nodes running.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // The tests of this class run one at a time, so two launchers never build the same projects at once.
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"{script} did not start.");
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Limit)) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return (child.ExitCode, output.Result, error.Result);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Feria.slnx"))) return folder.FullName;
        throw new InvalidOperationException("The tests run outside the checkout: no Feria.slnx above " + AppContext.BaseDirectory);
    }
}
