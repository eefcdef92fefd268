using Feria.Vision.Features;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tracking;

/// <summary>
/// Follows one assigned target through successive frames. A full detection (ORB features,
/// ratio test, homography) finds the target and seeds a set of points on it; between
/// detections those points are followed with pyramidal optical flow, which is several times
/// cheaper, and a homography is fitted to them each frame. A detection runs again every few
/// frames, when too many points are lost, and in every frame while the target is not held.
/// One tracker is used from one thread at a time.
/// </summary>
public sealed class ImageTargetTracker : IDisposable
{
    /// <summary>Frames between full detections while the target is held.</summary>
    public const int DetectionInterval = 10;

    /// <summary>
    /// Frames between detections after one that saw only part of the target: its points cover
    /// only that part, and the pose extrapolated from them is rough until the whole is seen.
    /// </summary>
    public const int PartialDetectionInterval = 3;

    /// <summary>Share in view from which a detection counts as having seen the whole target.</summary>
    public const double WholeVisibleFraction = 0.95;

    /// <summary>Agreeing points needed to give a pose at all.</summary>
    public const int MinimumHeldInliers = 12;

    /// <summary>Agreeing points needed for <see cref="TrackingState.Tracked"/>.</summary>
    public const int MinimumTrackedInliers = 25;

    /// <summary>Share of the target that must be inside the frame for <see cref="TrackingState.Tracked"/>.</summary>
    public const double TrackedVisibleFraction = 0.5;

    /// <summary>Below this share in view the target counts as gone.</summary>
    public const double MinimumVisibleFraction = 0.15;

    public const int FrameFeatures = 1000;
    public const int FrameFastThreshold = 12;

    /// <summary>Pixels a point may miss its start when followed forward and then back again.</summary>
    public const float FlowRoundTripError = 1.0f;

    private readonly FeatureExtractor _extractor = new(FrameFeatures, FrameFastThreshold);
    private readonly float _targetWidth;
    private readonly double _verticalFieldOfViewDegrees;
    private Mat? _previousGray;
    private Point2f[] _targetPoints = [];
    private Point2f[] _framePoints = [];
    private int _pointsAtDetection;
    private int _framesSinceDetection;
    private bool _detectedWholeTarget;

    /// <param name="target">The target to follow.</param>
    /// <param name="verticalFieldOfViewDegrees">The camera's vertical field of view, for the 3D pose.</param>
    /// <param name="targetWidth">The target's width in the units the 3D pose is wanted in.</param>
    public ImageTargetTracker(RegisteredTarget target, double verticalFieldOfViewDegrees, float targetWidth = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        if (verticalFieldOfViewDegrees is <= 0 or >= 180) throw new ArgumentOutOfRangeException(nameof(verticalFieldOfViewDegrees));
        Target = target;
        _verticalFieldOfViewDegrees = verticalFieldOfViewDegrees;
        _targetWidth = targetWidth;
    }

    public RegisteredTarget Target { get; }

    public TrackingResult Track(Frame frame)
    {
        var gray = FrameMats.ToGrayMat(frame);
        var held = _framePoints.Length > 0 && _previousGray is not null ? FollowFlow(_previousGray, gray) : null;
        var interval = _detectedWholeTarget ? DetectionInterval : PartialDetectionInterval;
        var flowFailing = held is not null && held.Inliers < _pointsAtDetection / 2;
        var detect = held is null || _framesSinceDetection >= interval || flowFailing;
        if (detect)
        {
            var detected = PlaneMatcher.Match(Target.Features, Target.Width, Target.Height,
                _extractor.Extract(gray), gray.Cols, gray.Rows, MinimumHeldInliers);
            if (detected is not null)
            {
                held = detected;
                Seed(detected, gray.Cols, gray.Rows);
            }
            // Most followed points gone and no detection to confirm the target: what is left of the flow is not to be trusted.
            else if (flowFailing)
            {
                held = null;
            }
            _framesSinceDetection = 0;
        }
        else
        {
            _framesSinceDetection++;
        }
        _previousGray?.Dispose();
        _previousGray = gray;

        if (held is null || held.Corners.VisibleFraction(frame.Width, frame.Height) < MinimumVisibleFraction)
        {
            ForgetPoints();
            return TrackingResult.NoPose(frame.Timestamp, detect);
        }
        var camera = new CameraModel(frame.Width, frame.Height, _verticalFieldOfViewDegrees);
        var pose = PlanarPoseEstimator.Estimate(held.Corners, camera, _targetWidth, _targetWidth * Target.Height / Target.Width);
        var firm = held.Inliers >= MinimumTrackedInliers &&
                    held.Corners.VisibleFraction(frame.Width, frame.Height) >= TrackedVisibleFraction;
        return new TrackingResult(firm ? TrackingState.Tracked : TrackingState.Limited,
            held.Homography, held.Corners, pose, held.Inliers, detect, frame.Timestamp);
    }

    /// <summary>Forgets the target's last position, as when tracking starts anew.</summary>
    public void Reset()
    {
        ForgetPoints();
        _previousGray?.Dispose();
        _previousGray = null;
    }

    public void Dispose()
    {
        Reset();
        _extractor.Dispose();
    }

    private PlaneMatch? FollowFlow(Mat previous, Mat current)
    {
        var window = new Size(21, 21);
        Point2f[] forward = [], back = [];
        Cv2.CalcOpticalFlowPyrLK(previous, current, _framePoints, ref forward, out var status, out _, window, 3);
        Cv2.CalcOpticalFlowPyrLK(current, previous, forward, ref back, out var backStatus, out _, window, 3);

        var target = new List<Point2f>(_framePoints.Length);
        var moved = new List<Point2f>(_framePoints.Length);
        for (var i = 0; i < _framePoints.Length; i++)
        {
            var p = forward[i];
            if (status[i] == 0 || backStatus[i] == 0) continue;
            if (p.X < 0 || p.Y < 0 || p.X >= current.Cols || p.Y >= current.Rows) continue;
            if (back[i].DistanceTo(_framePoints[i]) > FlowRoundTripError) continue;
            target.Add(_targetPoints[i]);
            moved.Add(p);
        }
        var fitted = PlaneMatcher.FitHomography([.. target], [.. moved], Target.Width, Target.Height,
            current.Cols, current.Rows, MinimumHeldInliers, target.Count);
        if (fitted is null) ForgetPoints();
        else Keep(fitted);
        return fitted;
    }

    /// <summary>Follows the detection's agreeing points: true correspondences, whose target positions are known exactly.</summary>
    private void Seed(PlaneMatch detected, int frameWidth, int frameHeight)
    {
        _targetPoints = detected.TargetPoints;
        _framePoints = detected.FramePoints;
        _pointsAtDetection = _targetPoints.Length;
        _detectedWholeTarget = detected.Corners.VisibleFraction(frameWidth, frameHeight) >= WholeVisibleFraction;
    }

    private void Keep(PlaneMatch match)
    {
        _targetPoints = match.TargetPoints;
        _framePoints = match.FramePoints;
    }

    private void ForgetPoints()
    {
        _targetPoints = [];
        _framePoints = [];
        _pointsAtDetection = 0;
    }
}
