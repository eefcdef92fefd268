/*
 * Checks how command line, FERIA_ environment variables and appsettings.json become the settings
 * of a run, and how bad input is refused. Three helpers give three depths: SettingsOf stops at the
 * parsed settings through a callback, Run calls the program inside the test process with string
 * writers, and RunProgram starts feria.dll as a child to see its real output streams. The first
 * two read their settings file from a temporary folder that belongs to the test. Variables are set
 * on the test process itself, so the class sits in a collection that does not run in parallel, and
 * Dispose clears them after each test.
 */
using System.Diagnostics;
using Feria.Desktop.Settings;

namespace Feria.Desktop.Tests;

/// <summary>
/// Environment variables belong to the whole process, so a test that sets one would change what a
/// test running beside it reads. Classes that set FERIA_ variables join this collection by its
/// name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnvironmentCollection
{
    public const string Name = "process environment";
}

/// <summary>The command line of `feria`: help and version, the settings it gives, and bad usage told with status 2.</summary>
[Collection(EnvironmentCollection.Name)]
public sealed class FeriaCommandLineTests : IDisposable
{
    /// <summary>
    /// Stands in for the program's folder: an appsettings.json written here is the one SettingsOf
    /// and Run read, and without one the run has no settings file of its own.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // A null value deletes the variable. xUnit makes a new instance for each test and disposes
        // it afterwards, so nothing set here reaches the next test. A test that sets a further
        // FERIA_ variable must have it cleared here too.
        Environment.SetEnvironmentVariable("FERIA_ContentBase", null);
        Environment.SetEnvironmentVariable("FERIA_DataDir", null);
        Environment.SetEnvironmentVariable("FERIA_Headless", null);
        Environment.SetEnvironmentVariable("FERIA_Quiet", null);
        Environment.SetEnvironmentVariable("FERIA_ExitAfter", null);
        foreach (var megabytes in new[] { "LogFileLimitMB", "PictureMemoryMB", "DownloadMemoryMB" }) Environment.SetEnvironmentVariable("FERIA_" + megabytes, null);
        _folder.Dispose();
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_goes_to_standard_output_with_status_0_naming_every_option_and_the_launcher(string help)
    {
        // The child process is needed because the test is about the real standard output, not a
        // writer handed in.
        var (status, output, error) = RunProgram(help);

        Assert.Equal(0, status);
        Assert.Equal("", error);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        Assert.Contains("./feria", output, StringComparison.Ordinal);
        foreach (var option in new[] { "--headless", "--script <FILE>", "--exit-after <SECONDS>", "--screenshot <FILE>", "--content-base <URL>",
                     "--data-dir <DIR>", "--log-file <FILE>", "--server-data <DIR>", "--assets <DIR>", "--quiet", "--version" })
            Assert.Contains(option, output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_is_told_with_status_0()
    {
        var (status, output, _) = RunProgram("--version");

        Assert.Equal(0, status);
        // The pattern has no end anchor, so a suffix or a line end after the three numbers is
        // accepted: both 1.2.3 and 1.2.3-beta match.
        Assert.Matches(@"^\d+\.\d+\.\d+", output);
    }

    [Fact]
    public void The_command_line_gives_every_option_of_a_run()
    {
        // Both ways of giving a value are covered: --content-base=URL in one argument, the others
        // as name and value in two.
        var settings = SettingsOf("--headless", "--script", "run.json", "--content-base=http://127.0.0.1:9", "--data-dir", "d", "--log-file", "l.log",
            "--server-data", "s", "--assets", "a", "--exit-after", "2.5", "--screenshot", "shot.png", "--quiet");

        Assert.True(settings.Headless);
        Assert.Equal("run.json", settings.Script);
        Assert.Equal("http://127.0.0.1:9", settings.ContentBase);
        Assert.Equal(("d", "l.log", "s", "a"), (settings.DataDir, settings.LogFile, settings.ServerDataDir, settings.Assets));
        Assert.Equal(2.5, settings.ExitAfter);
        Assert.Equal("shot.png", settings.Screenshot);
        Assert.True(settings.Quiet);
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_settings_file()
    {
        // The keys overlap in steps so that each rank shows: ContentBase is in all three sources,
        // DataDir in the file and the environment, LogFile and Quiet in the file alone.
        _folder.File("appsettings.json", """{"ContentBase": "https://file.example", "DataDir": "from-file", "LogFile": "file.log", "Quiet": true}""");
        Environment.SetEnvironmentVariable("FERIA_ContentBase", "https://environment.example");
        Environment.SetEnvironmentVariable("FERIA_DataDir", "from-environment");

        var settings = SettingsOf("--content-base", "https://command.example");

        Assert.Equal("https://command.example", settings.ContentBase);
        Assert.Equal("from-environment", settings.DataDir);
        Assert.Equal("file.log", settings.LogFile);
        // An option not given leaves the setting as the file has it.
        Assert.True(settings.Quiet);
    }

    /// <summary>
    /// The messages are matched as parts of the error text, so those without a final period may be
    /// followed by more words. The switch cases show that a value is taken only after an equals
    /// sign: "--quiet yes" is refused, whereas "--quiet=true" is offered as right.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "there is no option '--bogus'.")]
    [InlineData(new[] { "--headless", "--bogus" }, "there is no option '--bogus'.")]
    [InlineData(new[] { "run.json" }, "'run.json' is neither an option nor an option's value.")]
    [InlineData(new[] { "--script" }, "--script needs a value (FILE).")]
    [InlineData(new[] { "--script", "a.json", "b.json" }, "'b.json' is one value too many: --script takes one (FILE).")]
    [InlineData(new[] { "--exit-after", "1", "--exit-after", "2" }, "--exit-after is given more than once; give it once (SECONDS).")]
    [InlineData(new[] { "--headless=perhaps", "--script", "run.json" }, "--headless is a switch: give it alone (or --headless=true, --headless=false), not with 'perhaps'.")]
    [InlineData(new[] { "--quiet", "yes" }, "--quiet is a switch: give it alone (or --quiet=true, --quiet=false), not with 'yes'.")]
    [InlineData(new[] { "--script", "--headless" }, "--script needs a value (FILE), not the option '--headless'")]
    [InlineData(new[] { "--exit-after", "abc" }, "--exit-after needs a number of seconds above 0 (SECONDS), not 'abc'")]
    [InlineData(new[] { "--exit-after", "0" }, "--exit-after needs a number of seconds above 0 (SECONDS), not '0'")]
    [InlineData(new[] { "--headless" }, "A headless run needs a scenario: --script FILE")]
    public void A_bad_command_line_exits_2_naming_the_option_and_what_it_expects(string[] args, string message)
    {
        // The temporary folder holds no settings file here, so the refusal comes from the
        // arguments alone.
        var (status, output, error) = Run(args);

        Assert.Equal(FeriaProgram.CannotRun, status);
        Assert.Contains("feria: " + message, error, StringComparison.Ordinal);
        Assert.Contains("./feria --help", error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("FERIA_Headless", "perhaps", "Headless (option --headless, environment FERIA_Headless) takes true or false, not 'perhaps'.")]
    [InlineData("FERIA_Quiet", "", "Quiet (option --quiet, environment FERIA_Quiet) takes true or false, not ''.")]
    [InlineData("FERIA_ExitAfter", "abc", "ExitAfter (option --exit-after, environment FERIA_ExitAfter) takes a number of seconds, not 'abc'.")]
    [InlineData("FERIA_LogFileLimitMB", "0", "LogFileLimitMB (environment FERIA_LogFileLimitMB) takes a whole number of megabytes from 1 to 100000, not '0'.")]
    [InlineData("FERIA_PictureMemoryMB", "512MB", "PictureMemoryMB (environment FERIA_PictureMemoryMB) takes a whole number of megabytes from 1 to 100000, not '512MB'.")]
    [InlineData("FERIA_DownloadMemoryMB", "-5", "DownloadMemoryMB (environment FERIA_DownloadMemoryMB) takes a whole number of megabytes from 1 to 100000, not '-5'.")]
    public void A_setting_of_the_wrong_kind_in_the_environment_stops_the_start_naming_it_with_status_2(string variable, string value, string message)
    {
        // The variable must be set before Run, which reads the environment as it starts; Dispose
        // removes it again.
        Environment.SetEnvironmentVariable(variable, value);

        var (status, _, error) = Run([]);

        Assert.Equal(FeriaProgram.CannotRun, status);
        // The whole error text is compared, so a second message or a usage hint after this one
        // would fail the test. The line end is a bare \n.
        Assert.Equal($"feria: A setting has a value of the wrong kind: {message}\n", error);
    }

    [Fact]
    public void A_setting_of_the_wrong_kind_in_the_settings_file_is_named_too()
    {
        _folder.File("appsettings.json", """{"ExitAfter": "soon"}""");

        // These arguments are complete for a headless run, which leaves the file's "soon" as the
        // reason for status 2.
        var (status, _, error) = Run(["--headless", "--script", "run.json"]);

        Assert.Equal(FeriaProgram.CannotRun, status);
        Assert.Contains("ExitAfter (option --exit-after, environment FERIA_ExitAfter) takes a number of seconds, not 'soon'.", error, StringComparison.Ordinal);
    }

    private FeriaSettings SettingsOf(params string[] args)
    {
        FeriaSettings? read = null;
        // The callback takes the place of the app's run: it keeps the settings and returns 0, and
        // no runtime is started. A refused command line gives another status and fails the
        // assertion below before the null settings could be returned.
        var status = FeriaCommandLine.Invoke(args, TextWriter.Null, TextWriter.Null, _folder.Path, settings =>
        {
            read = settings;
            return 0;
        });
        Assert.Equal(0, status);
        return read!;
    }

    private (int Status, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Output and error go to separate writers, so a test can demand that one of them stays
        // empty.
        var status = FeriaProgram.Run(args, output, error, _folder.Path);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>The program itself in a child process, for what it writes to its standard output and error.</summary>
    private static (int Status, string Output, string Error) RunProgram(params string[] args)
    {
        var start = new ProcessStartInfo(WindowedFeria.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "feria.dll"), .. args]) start.ArgumentList.Add(arg);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("feria did not start.");
        // Both streams are read while the child runs. Waiting first could hang: a child that fills
        // one pipe blocks until somebody reads it.
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        // A child still running after 60 seconds is killed with its descendants, since a surviving
        // one could hold the pipes open and keep the reads from ending.
        if (!child.WaitForExit(TimeSpan.FromSeconds(60))) child.Kill(entireProcessTree: true);
        // Kill does not wait for the end, and ExitCode throws while the process is still running,
        // so this second wait has to come before it is read.
        child.WaitForExit();
        return (child.ExitCode, output.Result, error.Result);
    }
}
