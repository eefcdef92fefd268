using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Feria.Desktop.Bench;

/// <summary>
/// The app in its window for 30 s standing still in the virtual hall, in a process of its own: the time is the run's
/// (30 s and the start), the figure is the line it prints, the process's CPU after start-up as a share of one core.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class StandingStillCpuBenchmark
{
    public const double Seconds = 30;

    [Benchmark]
    public void ThirtySecondsStandingStill()
    {
        var folder = Directory.CreateTempSubdirectory("feria-cpu-bench-").FullName;
        try
        {
            var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { typeof(StandingStillCpuBenchmark).Assembly.Location, "standing-still", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), folder })
                start.ArgumentList.Add(arg);
            using var child = Process.Start(start)!;
            string? figure = null;
            for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
                if (line.StartsWith(StandingStillCpu.Line, StringComparison.Ordinal)) figure = line;
            child.WaitForExit();
            Console.WriteLine(figure ?? "no figure: the run printed no CPU line");
            if (child.ExitCode != 0) throw new InvalidOperationException($"The program ended with {child.ExitCode}.");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
