using Feria.Ar.Camera;
using Feria.Ar.Tracking;
using Feria.Engine.Scenes;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Tracking;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// The image tracker's side of the live driver: every image target that cloud recognition gave a result is followed
/// in each new camera frame with its own tracker, its status told to the AR layer and its pose given to its scene
/// object. The tracking itself (a small copy of the frame, features or optical flow, a homography) runs on a worker
/// thread, one frame at a time per target, so it costs the main thread nothing; its result is taken up on the main
/// thread at the next pump, its corners steadied by a <see cref="CornerFilter"/> before the pose is placed.
/// </summary>
internal sealed class TargetTracking(ITargetPictures pictures, LiveArOptions options)
{
    private readonly Dictionary<ImageTarget, Follow> _follows = [];

    public TrackingResult? Latest(ImageTarget target) => _follows.TryGetValue(target, out var follow) ? follow.Latest : null;

    /// <summary>The steadied corners the target's pose was last placed from, in camera frame pixels.</summary>
    public Quad? PlacedCorners(ImageTarget target) => _follows.TryGetValue(target, out var follow) ? follow.Placed : null;

    /// <summary>Whether a frame is being tracked on the worker for any target.</summary>
    public bool IsBusy => _follows.Values.Any(f => f.Work is { IsCompleted: false });

    public void Forget()
    {
        foreach (var follow in _follows.Values) follow.Dispose();
        _follows.Clear();
    }

    public void Pump(ImageTracker tracker, CameraFrame? frame, double fieldOfView, SceneObject? viewCamera)
    {
        var targets = tracker.TargetSearch.EnabledTargets.Where(t => !t.IsRemoved && t.Result is not null).ToHashSet();
        foreach (var gone in _follows.Keys.Where(t => !targets.Contains(t)).ToList())
        {
            _follows[gone].Dispose();
            _follows.Remove(gone);
        }
        foreach (var target in targets)
        {
            var id = target.Result!.UniqueTargetId;
            if (!_follows.TryGetValue(target, out var follow) || follow.UniqueTargetId != id || follow.Width != target.Size || follow.FieldOfView != fieldOfView)
            {
                follow?.Dispose();
                _follows.Remove(target);
                if (pictures.Get(id) is not { } registered) continue;
                follow = new Follow(id, target.Size, fieldOfView, new ImageTargetTracker(registered, fieldOfView, target.Size));
                _follows[target] = follow;
            }
            if (follow.Work is { IsCompleted: true } done)
            {
                follow.Work = null;
                // A result from before a stop belongs to the frames before it.
                if (done.IsCompletedSuccessfully && tracker.IsActive && follow.Generation == done.Result.Generation)
                    Take(tracker, target, follow, done.Result, viewCamera);
                // A frame the tracker failed on is not the end of tracking: it starts afresh on the next.
                else if (done.IsFaulted)
                    follow.Tracker.Reset();
            }
            if (!tracker.IsActive)
            {
                // The stopped tracker has lost its targets; a restart looks for them afresh.
                if (follow.Work is null) follow.Tracker.Reset();
                follow.Generation++;
                follow.Filter.Reset();
                follow.Pose = null;
                follow.Frame = null;
                continue;
            }
            if (frame is null || ReferenceEquals(frame, follow.Frame) || follow.Work is not null) continue;
            follow.Frame = frame;
            follow.Work = StartTracking(follow, frame);
        }
    }

    private Task<Tracked> StartTracking(Follow follow, CameraFrame frame)
    {
        var generation = follow.Generation;
        var side = options.TrackingFrameSide;
        return Task.Run(() =>
        {
            var full = frame.ToFrame();
            var small = full.GrayScaledToFit(side, side);
            var result = follow.Tracker.Track(small);
            var back = (float)full.Width / small.Width;
            if (back != 1f && result.Corners is { } corners) result = result with { Corners = corners.Scaled(back), Homography = result.Homography?.ThenScaled(back) };
            return new Tracked(result, full.Width, full.Height, generation);
        });
    }

    private static void Take(ImageTracker tracker, ImageTarget target, Follow follow, Tracked tracked, SceneObject? viewCamera)
    {
        var result = tracked.Result;
        follow.Latest = result;
        var (status, detail) = result.State switch
        {
            TrackingState.Tracked => (TrackingStatus.Tracked, StatusDetail.None),
            TrackingState.Limited => (TrackingStatus.Limited,
                result.Corners!.VisibleFraction(tracked.Width, tracked.Height) < ImageTargetTracker.TrackedVisibleFraction ? StatusDetail.OutOfView : StatusDetail.TooFewFeatures),
            _ => (TrackingStatus.NoPose, follow.HadPose ? StatusDetail.OutOfView : StatusDetail.None),
        };
        if ((tracked.Width, tracked.Height) != follow.FrameSize)
        {
            // Corners of frames of another size (a window resized) do not follow on from the old ones.
            follow.FrameSize = (tracked.Width, tracked.Height);
            follow.Filter.Reset();
            follow.Pose = null;
        }
        if (result.Corners is { } corners && result.Pose is not null)
        {
            var steady = follow.Filter.Next(corners, result.Timestamp);
            // A still view gives the same corners frame after frame: the stand stays where it was placed.
            if (steady == follow.Placed)
            {
                tracker.Report(target, status, detail);
                return;
            }
            var camera = new CameraModel(tracked.Width, tracked.Height, follow.FieldOfView);
            var pose = PlanarPoseEstimator.Estimate(steady, camera, follow.Width, follow.Width * follow.Tracker.Target.Height / follow.Tracker.Target.Width, follow.Pose) ?? result.Pose;
            follow.Placed = steady;
            follow.Pose = pose;
            follow.HadPose = true;
            ArPose.Place(target.Owner, pose, viewCamera);
        }
        else
        {
            follow.Filter.Reset();
            follow.Placed = null;
            follow.Pose = null;
        }
        tracker.Report(target, status, detail);
    }

    private sealed record Tracked(TrackingResult Result, int Width, int Height, int Generation);

    private sealed class Follow(string uniqueTargetId, float width, double fieldOfView, ImageTargetTracker tracker) : IDisposable
    {
        public string UniqueTargetId { get; } = uniqueTargetId;
        public float Width { get; } = width;
        public double FieldOfView { get; } = fieldOfView;
        public ImageTargetTracker Tracker { get; } = tracker;
        public CornerFilter Filter { get; } = new();
        public CameraFrame? Frame { get; set; }
        public Task<Tracked>? Work { get; set; }
        public int Generation { get; set; }
        public TrackingResult? Latest { get; set; }
        public Quad? Placed { get; set; }
        public TargetPose? Pose { get; set; }
        public (int Width, int Height) FrameSize { get; set; }
        public bool HadPose { get; set; }

        public void Dispose()
        {
            // The worker may still be using the tracker: let go of it once the worker is done with it.
            if (Work is { IsCompleted: false } work) work.ContinueWith(_ => Tracker.Dispose(), TaskScheduler.Default);
            else Tracker.Dispose();
        }
    }
}
