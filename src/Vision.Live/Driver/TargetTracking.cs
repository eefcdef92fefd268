using Feria.Ar.Camera;
using Feria.Ar.Tracking;
using Feria.Engine.Scenes;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Tracking;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// The image tracker's side of the live driver: every image target that cloud recognition gave a result is followed
/// in each new camera frame with its own tracker, its status told to the AR layer and its pose given to its scene
/// object. Runs on the main thread: a tracked frame takes a few milliseconds.
/// </summary>
internal sealed class TargetTracking(ITargetPictures pictures, LiveArOptions options)
{
    private readonly Dictionary<ImageTarget, Follow> _follows = [];

    public TrackingResult? Latest(ImageTarget target) => _follows.TryGetValue(target, out var follow) ? follow.Latest : null;

    public void Forget()
    {
        foreach (var follow in _follows.Values) follow.Tracker.Dispose();
        _follows.Clear();
    }

    public void Pump(ImageTracker tracker, CameraFrame? frame, double fieldOfView, SceneObject? viewCamera)
    {
        var targets = tracker.TargetSearch.EnabledTargets.Where(t => !t.IsRemoved && t.Result is not null).ToHashSet();
        foreach (var gone in _follows.Keys.Where(t => !targets.Contains(t)).ToList())
        {
            _follows[gone].Tracker.Dispose();
            _follows.Remove(gone);
        }
        foreach (var target in targets)
        {
            var id = target.Result!.UniqueTargetId;
            if (!_follows.TryGetValue(target, out var follow) || follow.UniqueTargetId != id || follow.Width != target.Size || follow.FieldOfView != fieldOfView)
            {
                if (follow is not null) follow.Tracker.Dispose();
                _follows.Remove(target);
                if (pictures.Get(id) is not { } registered) continue;
                follow = new Follow(id, target.Size, fieldOfView, new ImageTargetTracker(registered, fieldOfView, target.Size));
                _follows[target] = follow;
            }
            if (!tracker.IsActive)
            {
                // The stopped tracker has lost its targets; a restart looks for them afresh.
                follow.Tracker.Reset();
                follow.Frame = null;
                continue;
            }
            if (frame is null || ReferenceEquals(frame, follow.Frame)) continue;
            follow.Frame = frame;
            Track(tracker, target, follow, frame, viewCamera);
        }
    }

    private void Track(ImageTracker tracker, ImageTarget target, Follow follow, CameraFrame frame, SceneObject? viewCamera)
    {
        var full = frame.ToFrame();
        var small = full.ScaledToFit(options.TrackingFrameSide, options.TrackingFrameSide);
        var result = follow.Tracker.Track(small);
        float back = (float)full.Width / small.Width;
        if (back != 1f && result.Corners is { } corners) result = result with { Corners = corners.Scaled(back), Homography = result.Homography?.ThenScaled(back) };
        follow.Latest = result;

        var (status, detail) = result.State switch
        {
            TrackingState.Tracked => (TrackingStatus.Tracked, StatusDetail.None),
            TrackingState.Limited => (TrackingStatus.Limited,
                result.Corners!.VisibleFraction(full.Width, full.Height) < ImageTargetTracker.TrackedVisibleFraction ? StatusDetail.OutOfView : StatusDetail.TooFewFeatures),
            _ => (TrackingStatus.NoPose, follow.HadPose ? StatusDetail.OutOfView : StatusDetail.None),
        };
        if (result.Pose is { } pose)
        {
            follow.HadPose = true;
            ArPose.Place(target.Owner, pose, viewCamera);
        }
        tracker.Report(target, status, detail);
    }

    private sealed class Follow(string uniqueTargetId, float width, double fieldOfView, ImageTargetTracker tracker)
    {
        public string UniqueTargetId { get; } = uniqueTargetId;
        public float Width { get; } = width;
        public double FieldOfView { get; } = fieldOfView;
        public ImageTargetTracker Tracker { get; } = tracker;
        public CameraFrame? Frame { get; set; }
        public TrackingResult? Latest { get; set; }
        public bool HadPose { get; set; }
    }
}
