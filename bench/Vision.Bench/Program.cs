using BenchmarkDotNet.Running;

namespace Feria.Vision.Bench;

/// <summary>Runs the vision benchmarks: dotnet run -c Release --project bench/Vision.Bench -- --filter '*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, PerCallConfig.Create());
}
