using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// Runs the app's benchmarks in this process. Usage: dotnet run -c Release --project bench/App.Bench [-- --filter *]
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(Feria.App.Bench.StandScene).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"], config);
