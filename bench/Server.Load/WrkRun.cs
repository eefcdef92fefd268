/*
 * Runs wrk once against an address and turns its text report into numbers. RunAsync builds the
 * command line, waits for the report, and picks the figures out with the generated patterns below
 * and with Percentile, which brings latencies to milliseconds. A missing wrk or a non-zero exit
 * code becomes an InvalidOperationException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Feria.Server.Load;

/// <summary>One run of wrk (the load client, a process of its own) with the exchange script, read back from its report.</summary>
internal static partial class WrkRun
{
    public static async Task<(double RequestsPerSecond, double P50, double P99, long Failed, long Requests)> RunAsync(
        Uri address, LoadOptions options, TimeSpan duration)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The duration is cut to whole seconds, which loses nothing for the 2 s warm-up or for
        // rounds given in whole seconds. The --latency flag makes wrk print the percentile lines
        // that Percentile reads.
        foreach (var arg in new[]
        {
            "-t", options.Threads.ToString(CultureInfo.InvariantCulture), "-c", options.Connections.ToString(CultureInfo.InvariantCulture),
            "-d", $"{(int)duration.TotalSeconds}s", "--latency", "-s", Path.Combine(AppContext.BaseDirectory, "exchange.lua"), address.ToString(),
        })
            start.ArgumentList.Add(arg);
        Process process;
        // Only the start is inside this try, because a Win32Exception here is how Process.Start
        // reports a program it cannot find.
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("wrk is not installed: run tools/install-system-packages.sh");
        }
        using (process)
        {
            var report = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) throw new InvalidOperationException("wrk failed: " + await process.StandardError.ReadToEndAsync());
            var perSecond = double.Parse(RequestsPerSecond().Match(report).Groups[1].Value, CultureInfo.InvariantCulture);
            var requests = long.Parse(Requests().Match(report).Groups[1].Value, CultureInfo.InvariantCulture);
            // wrk prints this line, and the socket error line below, only when there is something
            // to count, so a missing line means 0.
            var failed = NonSuccess().Match(report) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            if (SocketErrors().Match(report) is { Success: true } errors)
                failed += errors.Groups.Values.Skip(1).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture));
            return (perSecond, Percentile(report, "50"), Percentile(report, "99"), failed, requests);
        }
    }

    private static double Percentile(string report, string percent)
    {
        // wrk picks the unit by size, so it is captured too: 850.00us becomes 0.85, 12.50ms stays
        // 12.5 and 1.20s becomes 1200.
        var match = Regex.Match(report, $@"^\s*{percent}%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        var value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        return match.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Requests();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NonSuccess();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrors();
}
