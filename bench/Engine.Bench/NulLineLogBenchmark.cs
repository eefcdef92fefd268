using BenchmarkDotNet.Attributes;
using Feria.Engine.Logging;

namespace Feria.Engine.Bench;

/// <summary>
/// Logging an "Imagen Descarga: " line of a 64 MB picture body (the largest a picture download takes), to a log file,
/// beside copying the same text once: the reference. The body is NUL bytes (a run, written once with its length) or
/// control characters one after another (each written as a six-character escape). Goal: logging costs no more than
/// a few copies of what it writes, and never holds the escaped line whole.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NulLineLogBenchmark
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-bench-log-").FullName;
    private Log _log = null!;
    private string _line = "";

    [Params("NUL bytes", "control characters")]
    public string Body { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var body = new char[64 << 20];
        if (Body == "control characters")
            for (var i = 0; i < body.Length; i++) body[i] = (char)(1 + i % 7);
        _line = "Imagen Descarga: " + new string(body);
    }

    // A line of control characters writes hundreds of megabytes: each run of the benchmark starts a new file.
    [IterationSetup]
    public void OpenLog()
    {
        _log = new Log { ToConsole = false };
        _log.WriteTo(Path.Combine(_folder, "bench.log"));
    }

    [IterationCleanup]
    public void CloseLog()
    {
        _log.Dispose();
        File.Delete(Path.Combine(_folder, "bench.log"));
    }

    [Benchmark(Baseline = true)]
    public string CopyTheLine() => new(_line.AsSpan());

    [Benchmark]
    public void LogTheLine() => _log.Info(_line);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);
}
