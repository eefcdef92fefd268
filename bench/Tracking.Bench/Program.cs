using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// Runs the recognition benchmarks in this process, one scan per measurement (each needs a freshly loaded scene).
// Usage: dotnet run -c Release --project bench/Tracking.Bench [-- --filter *]
// The window's cases need a display: without one, the run starts itself again under xvfb-run when it is installed.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("FERIA_BENCH_XVFB") is null
    && FindOnPath("xvfb-run") is { } xvfbRun)
{
    var again = new ProcessStartInfo(xvfbRun) { UseShellExecute = false };
    foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) again.ArgumentList.Add(arg);
    var self = Environment.ProcessPath ?? "dotnet";
    again.ArgumentList.Add(self);
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") again.ArgumentList.Add(typeof(Feria.Tracking.Bench.RecognitionToStandBenchmark).Assembly.Location);
    foreach (var arg in args) again.ArgumentList.Add(arg);
    again.Environment["FERIA_BENCH_XVFB"] = "1";
    using var child = Process.Start(again) ?? throw new InvalidOperationException("xvfb-run did not start.");
    child.WaitForExit();
    return child.ExitCode;
}

var job = Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithStrategy(RunStrategy.Monitoring)
    .WithWarmupCount(2)
    .WithIterationCount(25)
    .WithInvocationCount(1)
    .WithUnrollFactor(1);
BenchmarkSwitcher.FromAssembly(typeof(Feria.Tracking.Bench.RecognitionToStandBenchmark).Assembly)
    .Run(args.Length > 0 ? args : ["--filter", "*"], DefaultConfig.Instance.AddJob(job));
return 0;

static string? FindOnPath(string program) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, program))
        .FirstOrDefault(File.Exists);
