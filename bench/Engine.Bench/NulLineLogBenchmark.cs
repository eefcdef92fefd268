using BenchmarkDotNet.Attributes;
using Feria.Engine.Logging;

namespace Feria.Engine.Bench;

/// <summary>
/// Logging an "Imagen Descarga: " line of a 64 MB picture body of NUL bytes (the largest a picture download takes),
/// to a log file, beside copying the same text once: the reference. Goal: logging costs no more than a few copies.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NulLineLogBenchmark
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-bench-log-").FullName;
    private Log _log = null!;
    private string _line = "";

    [GlobalSetup]
    public void Setup()
    {
        _line = "Imagen Descarga: " + new string('\0', 64 << 20);
        _log = new Log { ToConsole = false };
        _log.WriteTo(Path.Combine(_folder, "bench.log"));
    }

    [Benchmark(Baseline = true)]
    public string CopyTheLine() => new(_line.AsSpan());

    [Benchmark]
    public void LogTheLine() => _log.Info(_line);

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
