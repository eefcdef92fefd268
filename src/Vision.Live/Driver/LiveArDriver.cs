using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Graphics;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Tracking;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// The AR layer's real driver: makes the AR layer of whatever scene is current see through a camera source. It gives
/// the scene's AR camera the source, queries the recognition service with camera frames while cloud recognition is
/// on, and tracks the targets that recognition results were given to, moving their scene objects to where the
/// targets are seen. Call <see cref="Pump"/> on the main thread before every frame (the window host's before-frame
/// event, or the headless loop); all AR callbacks it causes run inside that call.
/// </summary>
public sealed class LiveArDriver : IDisposable
{
    private readonly CloudQueries? _queries;
    private readonly TargetTracking _tracking;
    private Scene? _scene;

    /// <param name="camera">The camera for scenes whose AR camera has no source of its own.</param>
    /// <param name="recognition">The recognition service; null leaves recognition to someone else (a scripted driver).</param>
    /// <param name="pictures">Where recognised targets' pictures come from for tracking.</param>
    public LiveArDriver(Runtime runtime, ICameraSource camera, RecognitionServiceClient? recognition, ITargetPictures pictures, LiveArOptions? options = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
        ArgumentNullException.ThrowIfNull(pictures);
        Options = options ?? new LiveArOptions();
        // The tracker's OpenCV calls are small (a 640-pixel frame, a few hundred points), one after the other on a
        // worker: OpenCV's own pool would wake a thread per core for each and leave them spinning after it, which
        // cost the app most of a core while tracking and made no frame faster. Every call runs on its caller instead.
        OpenCvSharp.Cv2.SetNumThreads(1);
        _queries = recognition is null ? null : new CloudQueries(recognition, pictures, Options, runtime.Log);
        _tracking = new TargetTracking(pictures, Options);
    }

    public Runtime Runtime { get; }

    public ICameraSource Camera { get; }

    public LiveArOptions Options { get; }

    /// <summary>Query frames sent so far.</summary>
    public int QueriesSent => _queries?.Sent ?? 0;

    /// <summary>Matches handed to cloud recognition as new results.</summary>
    public int ResultsDelivered => _queries?.Delivered ?? 0;

    /// <summary>Matches not handed over because their target was being tracked.</summary>
    public int MatchesOfTrackedTargets => _queries?.Skipped ?? 0;

    public bool IsQueryInFlight => _queries?.IsInFlight ?? false;

    /// <summary>New frames not sent because the picture had not changed noticeably since the last one sent.</summary>
    public int FramesLeftUnsent => _queries?.Unchanged ?? 0;

    /// <summary>What the tracker made of the latest frame it tracked <paramref name="target"/> in; corners in that camera frame's pixels.</summary>
    public TrackingResult? LatestTracking(ImageTarget target) => _tracking.Latest(target);

    /// <summary>The steadied corners that <paramref name="target"/>'s pose was last placed from, in camera frame pixels.</summary>
    public Geometry.Quad? PlacedCorners(ImageTarget target) => _tracking.PlacedCorners(target);

    /// <summary>Whether a camera frame is being tracked on the worker thread now.</summary>
    public bool IsTrackingBusy => _tracking.IsBusy;


    public void Pump()
    {
        var scene = Runtime.CurrentScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _queries?.Forget();
            _tracking.Forget();
            _scene = scene;
        }
        if (scene is null || scene.IsUnloaded) return;
        var arCamera = scene.FindOne<ArCamera>(includeHidden: true);
        if (arCamera is null) return;
        arCamera.Source ??= Camera;
        var source = arCamera.Source;
        var frame = arCamera.IsStarted && !arCamera.IsPaused ? source.LatestFrame : null;
        var fieldOfView = (source as CameraSource)?.VerticalFieldOfView ?? Options.DefaultFieldOfView;

        var view = ViewCamera.MainOf(scene);
        if (view is not null && frame is not null && Options.SetViewCameraFieldOfView)
            view.FieldOfView = (float)ArPose.CoverFieldOfView(frame.Width, frame.Height, fieldOfView, view.PixelWidth, view.PixelHeight);

        _tracking.Pump(arCamera.Tracker, frame, fieldOfView, view?.Owner);
        _queries?.Pump(scene.FindOne<CloudRecognition>(includeHidden: true), arCamera.Tracker, frame);
    }

    public void Dispose() => _tracking.Forget();
}
