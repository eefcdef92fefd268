/*
 * Runs the `serve` command in a child process whose logging is configured through environment
 * variables alone, then reads its console. One JSON entry is parsed to check level, timestamp and
 * message, while the version line must be plain text. The check that a quiet category printed
 * nothing comes last, once the server has said that it listens.
 */
using System.Text.Json;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Operations;

/// <summary>`serve`'s console log is set up as an ASP.NET Core app's is: the formatter, its timestamps, each category's level.</summary>
public sealed class ConsoleLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_console_log_can_be_json_with_timestamps_and_a_category_kept_quiet()
    {
        // In environment variable names a double underscore stands for the colon of a
        // configuration key, so the last setting is the level of the one category RecognitionSync.
        using var serve = ServerProcess.Start(_folder.Path,
            ["serve", "--data", Path.Combine(_folder.Path, "data"), "--urls", $"http://127.0.0.1:{ServerProcess.FreePort()}"],
            ["Logging__Console__FormatterName=json", "Logging__Console__FormatterOptions__TimestampFormat=yyyy-MM-ddTHH:mm:ss.fffZ ",
             "Logging__Console__FormatterOptions__UseUtcTimestamp=true", "Logging__LogLevel__Feria.Server.Recognition.RecognitionSync=Warning"]);
        var line = await serve.WaitForLineAsync("{");
        var started = await serve.WaitForLineAsync("feria-server version ");
        Assert.Matches(@"^feria-server version \S+, commit \S+$", started);

        using var entry = JsonDocument.Parse(line);
        Assert.Equal("Information", entry.RootElement.GetProperty("LogLevel").GetString());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z", entry.RootElement.GetProperty("Timestamp").GetString());
        Assert.StartsWith("Connections: ", entry.RootElement.GetProperty("Message").GetString(), StringComparison.Ordinal);
        await serve.WaitForLineAsync("Listening on ");
        // Absence tells something only after start-up has got as far as listening.
        Assert.DoesNotContain("Recognition targets loaded", serve.Output, StringComparison.Ordinal);
    }
}
