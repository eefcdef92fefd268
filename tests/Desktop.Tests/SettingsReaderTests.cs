/*
 * Checks how SettingsReader.Read merges the command line, environment variables and
 * appsettings.json in a given folder, and which inputs it refuses with a StartFailure. Tests write
 * the settings file into a temporary folder and set variables on the process itself, so Dispose
 * clears both after each test and the class stays out of parallel runs.
 */
using Feria.Desktop.Settings;

namespace Feria.Desktop.Tests;

/// <summary>
/// Environment variables belong to the whole process, so a test that sets them must not run beside
/// others that may read settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnvironmentCollection
{
    public const string Name = "process environment";
}

[Collection(EnvironmentCollection.Name)]
public sealed class SettingsReaderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Setting null removes the variable. A name added to a test must be added here too, or its
        // value leaks into later tests.
        Environment.SetEnvironmentVariable("FERIA_ContentBase", null);
        Environment.SetEnvironmentVariable("FERIA_DataDir", null);
        _folder.Dispose();
    }

    [Fact]
    public void The_command_line_gives_every_option_of_a_headless_run()
    {
        // Values may follow as the next argument or after an equals sign; both forms are mixed
        // here.
        var settings = SettingsReader.Read(
            ["--headless", "--script", "run.json", "--content-base=http://127.0.0.1:9", "--data-dir", "d", "--log-file", "l.log"], _folder.Path);

        Assert.True(settings.Headless);
        Assert.Equal("run.json", settings.Script);
        Assert.Equal("http://127.0.0.1:9", settings.ContentBase);
        Assert.Equal("d", settings.DataDir);
        Assert.Equal("l.log", settings.LogFile);
        Assert.False(settings.Quiet);
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_settings_file()
    {
        // Each setting is given in one source fewer: ContentBase in all three, DataDir in the file
        // and environment, LogFile in the file alone, so each result shows one rank.
        _folder.File("appsettings.json", """{"ContentBase": "https://file.example", "DataDir": "from-file", "LogFile": "file.log"}""");
        Environment.SetEnvironmentVariable("FERIA_ContentBase", "https://environment.example");
        Environment.SetEnvironmentVariable("FERIA_DataDir", "from-environment");

        var settings = SettingsReader.Read(["--content-base", "https://command.example"], _folder.Path);

        Assert.Equal("https://command.example", settings.ContentBase);
        Assert.Equal("from-environment", settings.DataDir);
        Assert.Equal("file.log", settings.LogFile);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown argument '--bogus'")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--script", "--headless" }, "--script needs a value")]
    [InlineData(new[] { "run.json" }, "Unknown argument 'run.json'")]
    public void Faulty_command_lines_are_refused_with_the_usage(string[] args, string message)
    {
        // An option is not taken as another's value: in "--script --headless" the script's value
        // counts as missing.
        var e = Assert.Throws<StartFailure>(() => SettingsReader.Read(args, _folder.Path));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("usage: feria", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_setting_of_the_wrong_kind_is_a_start_failure()
    {
        // The option is known, but "perhaps" cannot be read as true or false.
        var e = Assert.Throws<StartFailure>(() => SettingsReader.Read(["--headless=perhaps"], _folder.Path));

        Assert.Contains("wrong kind", e.Message, StringComparison.Ordinal);
    }
}
