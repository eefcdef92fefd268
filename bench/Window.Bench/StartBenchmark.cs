using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Feria.Window.Bench;

/// <summary>
/// From starting the program to its first frame shown: a fresh process (runtime start, loading, the window, the
/// font, the first frame of the demo scene) each time, timed until it says it has shown the frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MedianColumn, MaxColumn]
public class StartBenchmark
{
    public const string FirstFrameLine = "first frame shown";

    [Benchmark]
    public void StartToFirstFrame()
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(StartBenchmark).Assembly.Location, "first-frame" }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            if (line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) break;
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"The program ended with {child.ExitCode}.");
    }

    /// <summary>The child's side: open the window on the demo scene, show one frame, say so, close.</summary>
    public static int ShowFirstFrame()
    {
        using var window = new BenchWindow(cameraChangesEveryFrame: false);
        window.Host.RunFrame();
        Console.WriteLine($"{FirstFrameLine} in {window.Host.FirstFrameShownIn!.Value.TotalMilliseconds:0} ms after the window began opening " +
            $"(open in {window.Host.OpenedIn.TotalMilliseconds:0} ms)");
        Console.Out.Flush();
        return 0;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
