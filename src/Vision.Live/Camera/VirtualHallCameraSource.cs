using Feria.Ar.Camera;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Hall;
using OpenCvSharp;

namespace Feria.Vision.Live.Camera;

/// <summary>
/// The default camera: the virtual fair hall as its virtual phone sees it, drawn at the phone's current pose, each
/// frame with its own noise. The visitor moves the phone through <see cref="Phone"/>. While the phone is held still
/// the wall is not drawn again: the last drawing gets new noise, which is all that changes. A hall still being built
/// (see the constructor taking a task) is waited for by the frame thread, not by whoever starts the camera. A hall
/// may be hung anew while the camera runs (<see cref="Rehang"/>): the phone keeps its place.
/// </summary>
public sealed class VirtualHallCameraSource : CameraSource
{
    /// <summary>A phone camera held upright: portrait frames.</summary>
    public const int DefaultWidth = 480;
    public const int DefaultHeight = 640;
    public const double DefaultFieldOfView = 60;
    public const double DefaultFramesPerSecond = 30;

    /// <summary>The longest side a frame is drawn at, whatever size is asked for.</summary>
    public const int MaxFrameSide = 1600;

    private readonly bool _ownsHall;
    private readonly Task<VirtualHall> _hall;
    private readonly Lazy<VirtualPhoneCamera> _phone;
    private readonly Lock _gate = new();
    // A hall hung anew, and the phone for it; both replace the first ones once set. Halls given to Rehang are the source's.
    private VirtualHall? _rehung;
    private VirtualPhoneCamera? _rehungPhone;
    private readonly List<VirtualHall> _taken = [];
    private volatile CameraModel _camera;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<CameraFrame, PhoneCameraPose> _poses = new();
    private int _frameNumber;
    // The last drawing before noise, and what it was drawn for; only the frame thread touches these.
    private Mat? _still;
    private (PhoneCameraPose Pose, CameraModel Camera, bool Torch, VirtualHall Hall)? _stillOf;
    // Matrices each frame is made in, kept from frame to frame: a frame's pixels end up in an array of its own, so
    // these are free again once it is made, and the frame thread allocates no large blocks while the phone is still.
    private readonly Mat _canvas = new();
    private readonly Mat _noisy = new();
    private readonly Mat _rgba = new();

    /// <param name="hall">The hall to show; null makes one with painted logos, which the source then owns.</param>
    public VirtualHallCameraSource(VirtualHall? hall = null, int width = DefaultWidth, int height = DefaultHeight,
        double verticalFieldOfView = DefaultFieldOfView, double framesPerSecond = DefaultFramesPerSecond)
        : this(Task.FromResult(hall ?? new VirtualHall()), hall is null, width, height, verticalFieldOfView, framesPerSecond)
    {
    }

    /// <summary>A source for a hall that is being built; the caller owns the hall and disposes of it after the source.</summary>
    public VirtualHallCameraSource(Task<VirtualHall> hall, int width = DefaultWidth, int height = DefaultHeight,
        double verticalFieldOfView = DefaultFieldOfView, double framesPerSecond = DefaultFramesPerSecond)
        : this(hall, ownsHall: false, width, height, verticalFieldOfView, framesPerSecond)
    {
    }

    private VirtualHallCameraSource(Task<VirtualHall> hall, bool ownsHall, int width, int height, double verticalFieldOfView, double framesPerSecond)
        : base(verticalFieldOfView, framesPerSecond)
    {
        _hall = hall ?? throw new ArgumentNullException(nameof(hall));
        _ownsHall = ownsHall;
        _camera = new CameraModel(width, height, verticalFieldOfView);
        _phone = new Lazy<VirtualPhoneCamera>(() => Hall.CreatePhone(), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The hall; waits for it while it is being built, and throws what stopped its building.</summary>
    public VirtualHall Hall => _rehung ?? _hall.GetAwaiter().GetResult();

    /// <summary>Whether the hall is built (or failed to be), so that <see cref="Hall"/> and <see cref="Phone"/> do not wait.</summary>
    public bool IsHallReady => _hall.IsCompleted;

    /// <summary>The phone, at the hall's entrance at first; waits for the hall like <see cref="Hall"/>.</summary>
    public VirtualPhoneCamera Phone => _rehungPhone ?? _phone.Value;

    /// <summary>
    /// Hangs <paramref name="hall"/> in place of the current one, which the source then owns: the next frames show it,
    /// the phone where it was (within the new wall). A hall taken down is let go of once no frame is drawn from it.
    /// </summary>
    public void Rehang(VirtualHall hall)
    {
        ArgumentNullException.ThrowIfNull(hall);
        lock (_gate)
        {
            var pose = Phone.Pose;
            var phone = hall.CreatePhone();
            phone.Place(pose);
            if (_rehung is not null) _taken.Add(_rehung);
            _rehungPhone = phone;
            _rehung = hall;
        }
    }

    /// <summary>The lens the frames are drawn through now: frame size and vertical field of view.</summary>
    public CameraModel Camera => _camera;

    /// <summary>
    /// Draws the next frames at this size (at most <see cref="MaxFrameSide"/> a side, proportions kept), with the same
    /// vertical field of view: a window asks for its own size, so the hall it shows is sharp. Recognition and tracking
    /// take their own smaller copies of the frames.
    /// </summary>
    public void RequestFrameSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var shrink = Math.Min(1.0, (double)MaxFrameSide / Math.Max(width, height));
        int w = Math.Max(1, (int)Math.Round(width * shrink)), h = Math.Max(1, (int)Math.Round(height * shrink));
        var current = _camera;
        if (current.FrameWidth != w || current.FrameHeight != h) _camera = new CameraModel(w, h, VerticalFieldOfView);
    }

    /// <summary>The pose <paramref name="frame"/> was drawn at, or null for a frame of another source.</summary>
    public PhoneCameraPose? PoseOf(CameraFrame frame) => _poses.TryGetValue(frame, out var pose) ? pose : null;

    protected override CameraFrame? NextFrame(TimeSpan time)
    {
        VirtualHall hall;
        PhoneCameraPose pose;
        lock (_gate)
        {
            hall = Hall;
            pose = Phone.Pose;
            // Halls taken down are drawn only here, so once this frame thread has moved on they are no one's.
            foreach (var taken in _taken) taken.Dispose();
            _taken.Clear();
        }
        var camera = _camera;
        var key = (pose, camera, Torch, hall);
        if (_still is null || _stillOf != key)
        {
            _still?.Dispose();
            _still = hall.RenderWithoutNoise(pose, camera, Torch);
            _stillOf = key;
        }
        _still.CopyTo(_canvas);
        hall.AddNoise(_canvas, Interlocked.Increment(ref _frameNumber), _noisy);
        var frame = CameraFrames.FromMat(_canvas, time, _rgba);
        _poses.AddOrUpdate(frame, pose);
        return frame;
    }

    protected override void Dispose(bool disposing)
    {
        _still?.Dispose();
        _canvas.Dispose();
        _noisy.Dispose();
        _rgba.Dispose();
        foreach (var taken in _taken) taken.Dispose();
        _rehung?.Dispose();
        if (_ownsHall) _hall.GetAwaiter().GetResult().Dispose();
    }
}
