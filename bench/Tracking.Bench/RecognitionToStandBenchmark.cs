using BenchmarkDotNet.Attributes;
using Feria.App;
using Feria.App.Content;
using Feria.App.Tracking;
using Feria.Ar.Scripting;
using Feria.Engine.Hosting;
using Feria.TestContentServer;

namespace Feria.Tracking.Bench;

/// <summary>
/// From a cloud recognition result with metadata to the end of the frame that shows the stand picture on the stand
/// canvas, on the real scan scene against a content service on 127.0.0.1, frames paced as in the visitor's app
/// (60 a second, and one at once when a web request finishes or a timed wait is over): the 0.1 s wait, two lookups,
/// the stand actions at the second document, and the stand picture from the local cache or downloaded.
/// </summary>
[MedianColumn, MinColumn, MaxColumn]
public class RecognitionToStandBenchmark
{
    private const string TargetId = "c-bench";

    private ContentServer _service = null!;
    private Runtime _runtime = null!;
    private HeadlessHost _host = null!;
    private ArDriver _driver = null!;
    private ResultInFrame _results = null!;
    private string _folder = "";

    /// <summary>Whether the stand picture, the logo and the product pictures are already in the local cache.</summary>
    [Params(true, false)]
    public bool PicturesCached { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _service = ContentServer.StartAsync().GetAwaiter().GetResult();
        // Pictures of realistic size: a 1024 x 768 stand, a 256 x 256 logo, two 512 x 512 products.
        Exhibitor.Serve(_service, TargetId, products: 2, stand: (1024, 768), logoSize: 256, productSize: 512);
        _folder = Directory.CreateTempSubdirectory("feria-bench-").FullName;
        _runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            StoreFile = Path.Combine(_folder, "store.json"),
            LogToConsole = false,
        });
        AppComponents.Register(_runtime.Scenes.ComponentTypes);
        ContentServiceAddress.Set(_runtime, _service.BaseAddress);
        _host = new HeadlessHost(_runtime, 1.0 / 60);
        _driver = new ArDriver(_runtime);
    }

    [IterationSetup]
    public void LoadScene()
    {
        if (!PicturesCached)
            foreach (var folder in new[] { "Images", "Prodcuts" })
                if (Directory.Exists(_runtime.Data.Path + "/" + folder)) Directory.Delete(_runtime.Data.Path + "/" + folder, recursive: true);
        DefaultTrackableEventHandler.scanning = false;
        _runtime.Scenes.LoadImmediately(0);
        _results = _runtime.CurrentScene!.Create("BenchResults").Add<ResultInFrame>();
        Until(() => _runtime.CurrentScene!.FindOne<Ar.Cloud.CloudRecognition>()?.IsOn == true, "cloud recognition switched on");
        _host.Press("StandScan/ScanHint");
    }

    // The result goes in during the first frame, which runs at once; the run ends right after the frame in which the
    // stand picture is there.
    [Benchmark]
    public void RecognitionToStandPictureShown()
    {
        var result = _driver.Result("Café Olé", TargetId, "stand 12", 4);
        _results.DeliverInNextFrame(() => _driver.Recognise(result));
        var controller = _runtime.CurrentScene!.FindOne<CloudContentManager>()!;
        if (controller.virtualStandImg.Sprite is not null) throw new InvalidOperationException("The stand picture was there before the result.");
        if (!_host.RunRealTime(TimeSpan.FromSeconds(10), () => _results.DeliveredAt != 0 && controller.virtualStandImg.Sprite is not null))
            throw new TimeoutException("The stand picture was not shown within 10 s.");
        _appearingFrames.Add(_host.Pacer!.LastFrameDuration.TotalMilliseconds);
        _framesBetweenTicks.Add(_host.Pacer.FramesBetweenTicks);
    }

    // How long the frames took in which the stand picture appeared, one a measurement: a frame over the 16.7 ms
    // budget delays everything after it.
    private readonly List<double> _appearingFrames = [];

    // Frames run between ticks in each measurement: the work that finished early and was acted on at once.
    private readonly List<long> _framesBetweenTicks = [];

    [IterationCleanup]
    public void SettleDownloads() => Until(() => _runtime.CurrentScene!.Routines.Count == 0, "every routine ended");

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_appearingFrames.Count > 0)
        {
            var sorted = _appearingFrames.Order().ToList();
            Console.WriteLine($"// The frame in which the stand picture appears (PicturesCached={PicturesCached}): median {sorted[sorted.Count / 2]:0.0} ms, " +
                $"max {sorted[^1]:0.0} ms over {sorted.Count} scans; frames between ticks a scan: median {_framesBetweenTicks.Order().ElementAt(_framesBetweenTicks.Count / 2)}");
        }
        _runtime.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    private void Until(Func<bool> condition, string what)
    {
        if (!_host.RunRealTime(TimeSpan.FromSeconds(10), condition))
            throw new TimeoutException($"The scan scene did not get there within 10 s: {what}.");
    }
}
