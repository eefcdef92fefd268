using System.Text;
using Feria.Engine.Hosting;
using Feria.Engine.Logging;

namespace Feria.Engine.Tests;

/// <summary>
/// A runtime over a fresh temporary folder, with its log lines collected; removes the folder when disposed. Scene
/// files, the build list and pictures are written under its own "assets" folder.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(double frameTime = 0.1, string? assets = null)
    {
        Folder = Directory.CreateTempSubdirectory("feria-engine-").FullName;
        Assets = assets ?? Path.Combine(Folder, "assets");
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            AssetsFolder = Assets,
            LogToConsole = false,
        });
        Runtime.Log.LineWritten += line => { lock (Lines) Lines.Add(line); };
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public string Folder { get; }

    public string Assets { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public List<LogLine> Lines { get; } = [];

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        }
    }

    public IEnumerable<string> Texts
    {
        get
        {
            lock (Lines) return Lines.Select(l => l.Text).ToList();
        }
    }

    /// <summary>Writes a scene file (or a part, with a path such as "scan/part.json") under assets/scenes.</summary>
    public string WriteScene(string relativePath, string json)
    {
        var path = Path.Combine(Assets, "scenes", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return path;
    }

    public void WriteBuildList(params string[] files) =>
        WriteScene("build-list.json", "[" + string.Join(", ", files.Select(f => "\"" + f + "\"")) + "]");

    public string WritePicture(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Assets, "pictures", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
