using BenchmarkDotNet.Attributes;
using Feria.App.Tracking;
using Feria.Ar.Scripting;
using Feria.Ar.Tracking;
using Feria.TestContentServer;

namespace Feria.Tracking.Bench;

/// <summary>
/// From a cloud recognition result with metadata to the end of the frame that shows the stand picture on the stand
/// canvas, on the real scan scene against a content service on 127.0.0.1, frames paced as in the visitor's app
/// (60 a second, and one at once when a web request finishes or a timed wait is over): the 0.1 s wait, two lookups,
/// the stand actions at the second document, and the stand picture from the local cache or downloaded. Headless, and
/// in the visitor's window, where that frame is drawn and shown.
/// </summary>
[MedianColumn, MinColumn, MaxColumn]
public class RecognitionToStandBenchmark
{
    private const string TargetId = "c-bench";

    private ContentServer _service = null!;
    private IBenchFrames _frames = null!;
    private ArDriver _driver = null!;
    private ResultInFrame _results = null!;
    private string _folder = "";

    /// <summary>Whether the stand picture, the logo and the product pictures are already in the local cache.</summary>
    [Params(true, false)]
    public bool PicturesCached { get; set; }

    /// <summary>Whether the frames are drawn and shown in the visitor's window (under a display) or run headless.</summary>
    [Params(false, true)]
    public bool InWindow { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _service = ContentServer.StartAsync().GetAwaiter().GetResult();
        // Pictures of realistic size: a 1024 x 768 stand, a 256 x 256 logo, two 512 x 512 products.
        Exhibitor.Serve(_service, TargetId, products: 2, stand: (1024, 768), logoSize: 256, productSize: 512);
        _folder = Directory.CreateTempSubdirectory("feria-bench-").FullName;
        _frames = InWindow ? new WindowFrames(_folder, _service.BaseAddress) : new HeadlessFrames(_folder, _service.BaseAddress);
        _driver = new ArDriver(_frames.Runtime);
    }

    [IterationSetup]
    public void LoadScene()
    {
        var runtime = _frames.Runtime;
        if (!PicturesCached)
            foreach (var folder in new[] { "Images", "Prodcuts" })
                if (Directory.Exists(runtime.Data.Path + "/" + folder)) Directory.Delete(runtime.Data.Path + "/" + folder, recursive: true);
        DefaultTrackableEventHandler.scanning = false;
        runtime.Scenes.LoadImmediately(0);
        _results = runtime.CurrentScene!.Create("BenchResults").Add<ResultInFrame>();
        Until(() => runtime.CurrentScene!.FindOne<Ar.Cloud.CloudRecognition>()?.IsOn == true, "cloud recognition switched on");
        runtime.CurrentScene!.Find("StandScan/ScanHint")!.Get<Engine.Ui.Button>()!.Press();
        _frames.LetTickPass();
    }

    // The result goes in during the first frame, which is due at once, and its target is tracked at once, as the
    // camera finds the logo it was recognised in; the run ends right after the frame in which the stand picture is on
    // the stand canvas and drawn over the tracked logo.
    [Benchmark]
    public void RecognitionToStandPictureShown()
    {
        var result = _driver.Result("Café Olé", TargetId, "stand 12", 4);
        _results.DeliverInNextFrame(() =>
        {
            _driver.Recognise(result);
            _driver.SetStatus(TrackingStatus.Tracked);
        });
        var controller = _frames.Runtime.CurrentScene!.FindOne<CloudContentManager>()!;
        if (controller.virtualStandImg.Sprite is not null || StandDrawn()) throw new InvalidOperationException("The stand picture was there before the result.");
        var betweenTicks = _frames.FramesBetweenTicks;
        if (!_frames.RunUntil(TimeSpan.FromSeconds(10), () => _results.DeliveredAt != 0 && controller.virtualStandImg.Sprite is not null && StandDrawn()))
            throw new TimeoutException("The stand picture was not shown within 10 s.");
        _appearingFrames.Add(_frames.LastFrameDuration.TotalMilliseconds);
        _framesBetweenTicks.Add(_frames.FramesBetweenTicks - betweenTicks);
    }

    // How long the frames took in which the stand picture appeared, one a measurement: a frame over the 16.7 ms
    // budget delays everything after it.
    private readonly List<double> _appearingFrames = [];

    // Frames run between ticks in each measurement: the work that finished early and was acted on at once.
    private readonly List<long> _framesBetweenTicks = [];

    /// <summary>Whether the stand picture's surface at the tracked target is drawn with a picture.</summary>
    private bool StandDrawn() =>
        _frames.Runtime.CurrentScene!.FindAll<Engine.Graphics.MeshRenderer>()
            .Any(r => r.Owner.Name == "ImageD" && r.Enabled && r.Owner.IsVisibleInScene && r.Material?.MainTexture is not null);

    [IterationCleanup]
    public void SettleDownloads() => Until(() => _frames.Runtime.CurrentScene!.Routines.Count == 0, "every routine ended");

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_appearingFrames.Count > 0)
        {
            var sorted = _appearingFrames.Order().ToList();
            Console.WriteLine($"// The frame in which the stand picture appears (PicturesCached={PicturesCached}, InWindow={InWindow}): " +
                $"median {sorted[sorted.Count / 2]:0.0} ms, max {sorted[^1]:0.0} ms over {sorted.Count} scans; " +
                $"frames between ticks a scan: median {_framesBetweenTicks.Order().ElementAt(_framesBetweenTicks.Count / 2)}");
        }
        _frames.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    private void Until(Func<bool> condition, string what)
    {
        if (!_frames.RunUntil(TimeSpan.FromSeconds(10), condition))
            throw new TimeoutException($"The scan scene did not get there within 10 s: {what}.");
    }
}
