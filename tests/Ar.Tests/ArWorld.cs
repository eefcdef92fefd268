/*
 * Builds the small AR scene that the other AR tests run in and gives access to its parts. The
 * constructor creates the runtime over a temporary folder, hooks the log, and then adds the
 * camera, recognition object and image target to the scene. Components start only when a test
 * calls Host.Step, which leaves time to set properties and add listeners first. Each instance has
 * its own folder and must be disposed.
 */
using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.Scenes;

namespace Feria.Ar.Tests;

/// <summary>
/// A code-built scene with the AR pieces of a scan scene: an AR camera, a cloud recognition object and an image
/// target template, on a runtime over a temporary folder that is removed afterwards.
/// </summary>
public sealed class ArWorld : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-ar-").FullName;

    public ArWorld(bool withCamera = true)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            StoreFile = Path.Combine(_folder, "store.json"),
            AssetsFolder = Path.Combine(_folder, "assets"),
            LogToConsole = false,
        });
        // Hooked before the scene is built, so lines logged while it is created are kept too. The
        // lock keeps two logging threads from adding to the list at once.
        Runtime.Log.LineWritten += line => { lock (Lines) Lines.Add(line); };
        // Frames last 0.1 seconds; the driver tests count on this when they turn step times into
        // frames.
        Host = new HeadlessHost(Runtime, 0.1);
        Scene = Runtime.CreateScene("ar");
        if (withCamera) Camera = Scene.Create("ARCamera").Add<ArCamera>();
        Recognition = Scene.Create("CloudRecognition").Add<CloudRecognition>();
        Template = Scene.Create("ImageTarget");
        Target = Template.Add<ImageTarget>();
        Driver = new Scripting.ArDriver(Runtime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    /// <summary>
    /// Null only when built with withCamera false, which is how the start-up failure is tested.
    /// </summary>
    public ArCamera? Camera { get; }

    public CloudRecognition Recognition { get; }

    public SceneObject Template { get; }

    public ImageTarget Target { get; }

    public Scripting.ArDriver Driver { get; }

    public List<LogLine> Lines { get; } = [];

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        // The runtime goes first, because its store and data lie in the folder deleted next. A
        // folder that cannot be removed for an IOException does not fail the test.
        Runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
