using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Feria.Desktop.Bench;

/// <summary>
/// From starting the program `feria` to its first frame drawn: a fresh process each time (runtime start, the embedded
/// content service, the window, the font, scene 0, the first frame). A first start installs the demo catalogue in a
/// new data folder (drawing every exhibitor's pictures); later starts find it there.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MedianColumn, MaxColumn]
public class AppStartBenchmark
{
    private string _folder = "";

    /// <summary>True: a new data folder each time, as on a first start; false: the same folder, made before.</summary>
    [Params(true, false)]
    public bool FirstStart { get; set; }

    [GlobalSetup]
    public void Prepare()
    {
        _folder = Directory.CreateTempSubdirectory("feria-start-bench-").FullName;
        if (!FirstStart) StartToFirstFrame();
    }

    [Benchmark]
    public void StartToFirstFrame()
    {
        var data = FirstStart ? Path.Combine(_folder, Guid.NewGuid().ToString("N")) : Path.Combine(_folder, "kept");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(AppStartBenchmark).Assembly.Location, "first-frame", data }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            if (line.StartsWith(FirstFrame.Line, StringComparison.Ordinal)) break;
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"The program ended with {child.ExitCode}.");
    }

    [GlobalCleanup]
    public void Clean()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
