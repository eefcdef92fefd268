using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.SceneFiles;

namespace Feria.App.Tests.Shell;

/// <summary>
/// A runtime over a fresh temporary data folder with the app's components nameable in scene files and every log line
/// collected. With <c>shellScenes</c> its assets hold the real shell part as scene 0 and the real QR scene as scene 1;
/// otherwise they are the repository's assets. Removes its folder when disposed.
/// </summary>
public sealed class ShellTestRuntime : IDisposable
{
    private readonly List<LogLine> _lines = [];

    public ShellTestRuntime(bool shellScenes = false, double frameTime = 1.0 / 60)
    {
        Folder = Directory.CreateTempSubdirectory("feria-shell-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            AssetsFolder = shellScenes ? WriteShellAssets(Path.Combine(Folder, "assets")) : RepositoryAssets,
            LogToConsole = false,
        });
        AppComponents.Register(Runtime.Scenes.ComponentTypes);
        Runtime.Log.LineWritten += line => { lock (_lines) _lines.Add(line); };
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public static string RepositoryAssets => AssetLibrary.FindDefaultFolder();

    public string Folder { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public List<LogLine> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public List<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    public List<string> Errors => Texts(LogLevel.Error);

    /// <summary>The addresses handed to the system handler, in order.</summary>
    public List<string> Opened => Texts(LogLevel.Info).Where(t => t.StartsWith("Opening: ", StringComparison.Ordinal)).Select(t => t["Opening: ".Length..]).ToList();

    /// <summary>Steps frames in real time (for work on other threads) until the condition holds; fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60)
    {
        if (!Host.RunRealTime(TimeSpan.FromSeconds(seconds), condition))
            throw new TimeoutException($"{what} did not happen within {seconds} s. Errors: {string.Join(" | ", Errors)}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    // Scene 0 holds only the shell's part of the scan scene, so that these tests see the shell alone.
    private static string WriteShellAssets(string assets)
    {
        var scenes = Path.Combine(assets, "scenes");
        Directory.CreateDirectory(Path.Combine(scenes, "scan"));
        var source = RepositoryAssets;
        File.WriteAllText(Path.Combine(scenes, AssetLibrary.BuildListFile), """["shell.scene.json", "qr.scene.json"]""");
        File.WriteAllText(Path.Combine(scenes, "shell.scene.json"), """{"include": ["scan/shell.json"], "objects": []}""");
        File.Copy(Path.Combine(source, "scenes", "scan", "shell.json"), Path.Combine(scenes, "scan", "shell.json"));
        File.Copy(Path.Combine(source, "scenes", "qr.scene.json"), Path.Combine(scenes, "qr.scene.json"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(source, "pictures"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, "pictures", Path.GetRelativePath(Path.Combine(source, "pictures"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return assets;
    }
}
