using Feria.Engine.Hosting;
using Feria.Engine.Logging;

namespace Feria.Engine.Tests;

/// <summary>A runtime over a fresh temporary folder, with its log lines collected; removes the folder when disposed.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(double frameTime = 0.1, string? assets = null)
    {
        Folder = Directory.CreateTempSubdirectory("feria-engine-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            AssetsFolder = assets ?? Path.Combine(Folder, "assets"),
            LogToConsole = false,
        });
        Runtime.Log.LineWritten += line => { lock (Lines) Lines.Add(line); };
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public List<LogLine> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
