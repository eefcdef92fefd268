using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;
using Feria.Vision.Live.Driver;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Live.Tests.Support;

/// <summary>
/// A runtime over a temporary folder with a scene made in code as the scan scene has it: an AR camera with the main
/// view camera, cloud recognition with a listener, and an image-target template. Frames are run with the live
/// driver pumped before each.
/// </summary>
public sealed class ArWorld : IDisposable
{
    public const double FrameTime = 1.0 / 30;

    private readonly TempFolder _folder = new();

    public ArWorld(bool switchOffOnResult = true)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = _folder.File("data"),
            StoreFile = _folder.File("store.json"),
            LogToConsole = false,
        });
        Scene = Runtime.CreateScene("scan");
        CameraObject = Scene.Create("ARCamera");
        ArCamera = CameraObject.Add<ArCamera>();
        ViewCamera = CameraObject.Add<ViewCamera>();
        Template = Scene.Create("ImageTarget");
        Target = Template.Add<ImageTarget>();
        Template.Add<MeshRenderer>();
        Target.AddStatusListener(Statuses);
        var cloud = Scene.Create("CloudRecognition");
        Recognition = cloud.Add<CloudRecognition>();
        Listener = new RecordingCloudListener(Template, switchOffOnResult) { Recognition = Recognition };
        Recognition.AddListener(Listener);
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public SceneObject CameraObject { get; }
    public ArCamera ArCamera { get; }
    public ViewCamera ViewCamera { get; }
    public SceneObject Template { get; }
    public ImageTarget Target { get; }
    public CloudRecognition Recognition { get; }
    public RecordingCloudListener Listener { get; }
    public RecordingStatusListener Statuses { get; } = new();

    public LiveArDriver? Driver { get; set; }

    /// <summary>One frame: the driver's pump, then the engine's frame.</summary>
    public void Step()
    {
        Driver?.Pump();
        Runtime.RunFrame(FrameTime);
    }

    /// <summary>
    /// Pumps the driver and waits for its tracking worker to finish the newest frame, so that the next step takes up
    /// that frame's tracking (tracking runs off the main thread and lands one pump later).
    /// </summary>
    public void Settle()
    {
        Driver?.Pump();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Driver?.IsTrackingBusy == true && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, pausing a moment between them; fails after <paramref name="seconds"/>.</summary>
    public int StepUntil(Func<bool> condition, double seconds = 60, string? what = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what ?? "The condition"} did not hold within {seconds} s ({frames} frames).");
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public void StepFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Driver?.Dispose();
        Runtime.Dispose();
        _folder.Dispose();
    }
}
