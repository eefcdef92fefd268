using Feria.App.Stand;
using Feria.App.Tracking;
using Feria.Ar.Scripting;
using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Support;

/// <summary>
/// A runtime over a fresh temporary persistent data folder and the repository's real assets, with the app's
/// components registered and its log lines collected. Removes the folder when disposed.
/// </summary>
public sealed class AppTestRuntime : IDisposable
{
    /// <summary>A frame time that adds up exactly, so that counted seconds land on whole frames.</summary>
    public const double ExactFrameTime = 0.125;

    /// <param name="frameTime">The headless host's frame time.</param>
    /// <param name="prepareDataFolder">Called with the persistent data folder's path before the runtime opens it (to mount a disk there).</param>
    public AppTestRuntime(double frameTime = ExactFrameTime, Action<string>? prepareDataFolder = null)
    {
        Folder = Directory.CreateTempSubdirectory("feria-app-").FullName;
        prepareDataFolder?.Invoke(Path.Combine(Folder, "data"));
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            LogToConsole = false,
        });
        AppComponents.Register(Runtime.Scenes.ComponentTypes);
        Runtime.Log.LineWritten += line => { lock (Lines) Lines.Add(line); };
        Host = new HeadlessHost(Runtime, frameTime);
        Driver = new ArDriver(Runtime);
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    /// <summary>Plays recognition results and status changes into the current scene's AR layer.</summary>
    public ArDriver Driver { get; }

    /// <summary>The addresses handed to the system handler (the headless one logs each), in order.</summary>
    public List<string> Opened => Texts.Where(t => t.StartsWith("Opening: ", StringComparison.Ordinal)).Select(t => t["Opening: ".Length..]).ToList();

    public List<LogLine> Lines { get; } = [];

    public string DataPath => Runtime.Data.Path;

    public List<string> Texts
    {
        get
        {
            lock (Lines) return Lines.Select(l => l.Text).ToList();
        }
    }

    /// <summary>The info lines logged so far, in order.</summary>
    public List<string> Info
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
        }
    }

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        }
    }

    /// <summary>Loads the scan scene (build index 0) and runs its first frame, so that its components have started.</summary>
    public Actions LoadScanScene()
    {
        var scene = Runtime.Scenes.LoadImmediately(0);
        Host.Step();
        return scene.FindOne<Actions>(includeHidden: true) ?? throw new InvalidOperationException("The scan scene has no stand controller.");
    }

    public Scene Scene => Host.Scene;

    /// <summary>Steps frames until <paramref name="condition"/> holds, for work outside the frame loop such as HTTP requests; fails after ten seconds.</summary>
    public int StepUntil(Func<bool> condition, string what) => Host.StepUntil(condition, TimeSpan.FromSeconds(60), what);

    /// <summary>Steps until no routine runs in the scene: every download has ended.</summary>
    public void StepUntilIdle() => StepUntil(() => Scene.Routines.Count == 0, "The end of every routine");

    public string Data(string name) => DataPath + "/" + name;

    /// <summary>The process-wide state of the app, as it is when the app starts.</summary>
    public static void ResetStatics()
    {
        DefaultTrackableEventHandler.scanning = false;
        DefaultTrackableEventHandler.isShowMessageScrren = false;
        Actions.nCall = 0;
        Actions.rjson = 0;
        Actions.targetId = 0;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
