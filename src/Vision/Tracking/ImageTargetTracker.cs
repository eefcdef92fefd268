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
/// frames while the view changes, when too many points are lost, and in every frame while the
/// target is not held.
/// <para>
/// The points are followed from a key frame, the last frame in which the target was seen to
/// move, not from one frame to the next: while the camera is still, every frame is compared
/// with that same key frame, so the noise of the frames does not add up, and as long as the
/// fitted target stays within <see cref="StillTolerance"/> of the key frame's the key frame's
/// homography is given again unchanged. Content placed far outside the target, where a small
/// error of the homography shows many times larger, thus stands still while the phone does.
/// A periodic detection that agrees with the followed points within
/// <see cref="AgreementTolerance"/> (<see cref="StillDetectionTolerance"/> while still) leaves
/// them be, so that detections and flow, which place the target a little differently, do not
/// take turns.
/// </para>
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

    /// <summary>
    /// Pixels (of the frame tracked) the target's corners may lie from the key frame's and still count as the same
    /// view: well above what the noise of a still camera's frames moves them, well below a visible move.
    /// </summary>
    public const double StillTolerance = 0.5;

    /// <summary>Pixels a periodic detection may disagree with the followed points before it replaces them.</summary>
    public const double AgreementTolerance = 1.5;

    /// <summary>
    /// Pixels a periodic detection may disagree with a still view's key frame before it replaces it: well beyond a
    /// detection's own scatter (a few pixels at the corners), so that a still stand does not jump with detections,
    /// and well below a target followed wrongly through a sudden move.
    /// </summary>
    public const double StillDetectionTolerance = 6;

    private readonly FeatureExtractor _extractor = new(FrameFeatures, FrameFastThreshold);
    // Detections aligned with the target's picture, when the target keeps one.
    private readonly PictureAlignment? _alignment;
    private readonly float _targetWidth;
    private readonly double _verticalFieldOfViewDegrees;
    // The key frame, the followed points' target positions and their positions in it, and the target as seen there.
    private Mat? _keyGray;
    private Point2f[] _targetPoints = [];
    private Point2f[] _keyPoints = [];
    private PlaneMatch? _keyMatch;
    // Where the points were found last, the guess for the next frame.
    private Point2f[] _framePoints = [];
    private TargetPose? _lastPose;
    private int _pointsAtDetection;
    private readonly PlaneFeatures _features;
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
        // Read once: a registered target's features may be gathered from its matcher's index.
        _features = target.Features;
        _verticalFieldOfViewDegrees = verticalFieldOfViewDegrees;
        _targetWidth = targetWidth;
        if (target.Picture is { } picture) _alignment = new PictureAlignment(picture);
    }

    public RegisteredTarget Target { get; }

    public TrackingResult Track(Frame frame)
    {
        var gray = FrameMats.ToGrayMat(frame);
        // Frames of another size (a window resized): the points are measured in the old frames, so the target is found afresh.
        if (_keyGray is not null && (_keyGray.Cols != gray.Cols || _keyGray.Rows != gray.Rows)) ForgetPoints();
        var followed = _framePoints.Length > 0 && _keyGray is not null ? FollowFlow(_keyGray, gray) : null;
        var held = followed?.Match;
        var still = followed?.Still == true;
        var interval = _detectedWholeTarget ? DetectionInterval : PartialDetectionInterval;
        var flowFailing = held is not null && held.Inliers < _pointsAtDetection / 2;
        var detect = held is null || flowFailing || _framesSinceDetection >= interval;
        if (detect)
        {
            var detected = PlaneMatcher.Match(_features, Target.Width, Target.Height,
                _extractor.Extract(gray), gray.Cols, gray.Rows, MinimumHeldInliers);
            if (detected is not null) detected = Aligned(detected, gray);
            // While the view stands still the flow cannot drift: only a detection that finds the key frame's target
            // plainly misplaced (points followed wrongly through a sudden move) replaces it.
            var tolerance = still ? StillDetectionTolerance : AgreementTolerance;
            if (detected is not null && (held is null || flowFailing || detected.Corners.MaxCornerDistance(held.Corners) > tolerance))
            {
                held = detected;
                still = false;
                Seed(detected, gray.Cols, gray.Rows);
            }
            // Most followed points gone and no detection to confirm the target: what is left of the flow is not to be trusted.
            else if (detected is null && flowFailing)
            {
                held = null;
            }
            _framesSinceDetection = 0;
        }
        else
        {
            _framesSinceDetection++;
        }

        if (held is null || held.Corners.VisibleFraction(frame.Width, frame.Height) < MinimumVisibleFraction)
        {
            ForgetPoints();
            gray.Dispose();
            return TrackingResult.NoPose(frame.Timestamp, detect);
        }
        if (still)
        {
            // The same view as the key frame's: its target, with this frame's count of agreeing points.
            gray.Dispose();
            held = _keyMatch! with { GoodMatches = held.GoodMatches, TargetPoints = held.TargetPoints, FramePoints = held.FramePoints };
        }
        else
        {
            MakeKey(gray, held);
        }
        var camera = new CameraModel(frame.Width, frame.Height, _verticalFieldOfViewDegrees);
        var pose = PlanarPoseEstimator.Estimate(held.Corners, camera, _targetWidth, _targetWidth * Target.Height / Target.Width, _lastPose);
        _lastPose = pose;
        var firm = held.Inliers >= MinimumTrackedInliers &&
                    held.Corners.VisibleFraction(frame.Width, frame.Height) >= TrackedVisibleFraction;
        return new TrackingResult(firm ? TrackingState.Tracked : TrackingState.Limited,
            held.Homography, held.Corners, pose, held.Inliers, detect, frame.Timestamp);
    }

    /// <summary>Forgets the target's last position, as when tracking starts anew.</summary>
    public void Reset()
    {
        ForgetPoints();
    }

    public void Dispose()
    {
        Reset();
        _extractor.Dispose();
        _alignment?.Dispose();
    }

    /// <summary>
    /// Follows the points from the key frame into <paramref name="current"/>, starting from where they were found
    /// last; null when too few of them hold.
    /// </summary>
    private (PlaneMatch Match, bool Still)? FollowFlow(Mat key, Mat current)
    {
        var window = new Size(21, 21);
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);
        var forward = (Point2f[])_framePoints.Clone();
        var back = (Point2f[])_keyPoints.Clone();
        Cv2.CalcOpticalFlowPyrLK(key, current, _keyPoints, ref forward, out var status, out _, window, 3, criteria, OpticalFlowFlags.UseInitialFlow);
        Cv2.CalcOpticalFlowPyrLK(current, key, forward, ref back, out var backStatus, out _, window, 3, criteria, OpticalFlowFlags.UseInitialFlow);

        var target = new List<Point2f>(_keyPoints.Length);
        var moved = new List<Point2f>(_keyPoints.Length);
        for (var i = 0; i < _keyPoints.Length; i++)
        {
            var p = forward[i];
            if (status[i] == 0 || backStatus[i] == 0) continue;
            if (p.X < 0 || p.Y < 0 || p.X >= current.Cols || p.Y >= current.Rows) continue;
            if (back[i].DistanceTo(_keyPoints[i]) > FlowRoundTripError) continue;
            target.Add(_targetPoints[i]);
            moved.Add(p);
        }
        var fitted = PlaneMatcher.FitHomography([.. target], [.. moved], Target.Width, Target.Height,
            current.Cols, current.Rows, MinimumHeldInliers, target.Count);
        if (fitted is null)
        {
            ForgetPoints();
            return null;
        }
        _framePoints = forward;
        var still = _keyMatch is not null && fitted.Corners.MaxCornerDistance(_keyMatch.Corners) <= StillTolerance;
        return (fitted, still);
    }

    /// <summary>
    /// The detection aligned with the target's picture, its points moved to where the aligned map puts them, so that the
    /// points followed from it agree with it; the detection itself when the target keeps no picture or the alignment is not taken.
    /// </summary>
    private PlaneMatch Aligned(PlaneMatch detected, Mat gray)
    {
        if (_alignment?.Align(detected.Homography, gray, Target.Width, Target.Height) is not { } aligned) return detected;
        var framePoints = detected.TargetPoints.Select(p => aligned.Project(new System.Numerics.Vector2(p.X, p.Y))).Select(p => new Point2f(p.X, p.Y)).ToArray();
        return new PlaneMatch(aligned, aligned.ProjectRectangle(Target.Width, Target.Height), detected.TargetPoints, framePoints, detected.GoodMatches);
    }

    /// <summary>Follows the detection's agreeing points: true correspondences, whose target positions are known exactly.</summary>
    private void Seed(PlaneMatch detected, int frameWidth, int frameHeight)
    {
        _pointsAtDetection = detected.Inliers;
        _detectedWholeTarget = detected.Corners.VisibleFraction(frameWidth, frameHeight) >= WholeVisibleFraction;
    }

    /// <summary>Makes <paramref name="gray"/> the key frame, the view in which the target was last seen to move, with the points that agree there.</summary>
    private void MakeKey(Mat gray, PlaneMatch match)
    {
        _keyGray?.Dispose();
        _keyGray = gray;
        _targetPoints = match.TargetPoints;
        _keyPoints = match.FramePoints;
        _framePoints = (Point2f[])match.FramePoints.Clone();
        _keyMatch = match;
    }

    private void ForgetPoints()
    {
        _targetPoints = [];
        _keyPoints = [];
        _framePoints = [];
        _keyMatch = null;
        _lastPose = null;
        _pointsAtDetection = 0;
        _keyGray?.Dispose();
        _keyGray = null;
    }
}
