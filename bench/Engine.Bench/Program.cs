using BenchmarkDotNet.Running;

// Runs the engine's benchmarks: dotnet run -c Release --project bench/Engine.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Feria.Engine.Bench.BenchRuntime).Assembly).Run(args);
