using Feria.Engine.Hosting;

namespace Feria.Engine.Bench;

/// <summary>A quiet runtime over a temporary folder for benchmarks; removes the folder when disposed.</summary>
public sealed class BenchRuntime : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-bench-").FullName;

    public BenchRuntime() => Runtime = new Runtime(new RuntimeOptions
    {
        DataFolder = Path.Combine(_folder, "data"),
        AssetsFolder = Path.Combine(_folder, "assets"),
        LogToConsole = false,
    });

    public Runtime Runtime { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
