using Feria.Ar;
using Feria.Ar.Scripting;
using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.SceneFiles;
using Feria.Engine.Scenes;

namespace Feria.App.Tests;

/// <summary>
/// A runtime over a fresh temporary data folder with the repository's assets, its log lines collected, a headless
/// host and an AR driver. Removes the folder when disposed.
/// </summary>
public sealed class AppWorld : IDisposable
{
    public AppWorld(double frameTime = 0.1)
    {
        Folder = Directory.CreateTempSubdirectory("feria-app-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            AssetsFolder = AssetLibrary.FindDefaultFolder(),
            LogToConsole = false,
        });
        Runtime.Scenes.ComponentTypes.Register(ArAssembly.Assembly);
        Runtime.Scenes.ComponentTypes.Register(AppAssembly.Assembly);
        Runtime.Log.LineWritten += line => { lock (Lines) Lines.Add(line); };
        Host = new HeadlessHost(Runtime, frameTime);
        Driver = new ArDriver(Runtime);
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ArDriver Driver { get; }

    public Scene Scene => Host.Scene;

    /// <summary>The persistent data folder's path, as the app sees it.</summary>
    public string Data => Runtime.Data.Path;

    public List<LogLine> Lines { get; } = [];

    /// <summary>The info lines logged so far, in order.</summary>
    public List<string> Info
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
        }
    }

    public List<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        }
    }

    public SceneObject Object(string path) => Host.Object(path);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
