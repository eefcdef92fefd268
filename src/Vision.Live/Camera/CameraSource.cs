using System.Diagnostics;
using Feria.Ar.Camera;

namespace Feria.Vision.Live.Camera;

/// <summary>
/// A camera that makes its frames on a thread of its own: the thread starts with the first <see cref="Start"/>,
/// idles while paused and ends with <see cref="Stop"/>, which also lets go of a device or file. Started and Paused
/// are raised on the thread that called Start or Pause. Frame times count from the first start.
/// </summary>
public abstract class CameraSource : ICameraSource
{
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _running = new(false);
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Stopwatch _clock = new();
    private Thread? _thread;
    private volatile bool _active;
    private volatile bool _stopping;
    private volatile bool _torch;
    private volatile CameraFrame? _latest;
    private volatile string? _problem;
    private bool _opened;
    private long _frames;

    /// <param name="verticalFieldOfView">The lens's vertical field of view in degrees, which the tracker's pose depends on.</param>
    /// <param name="framesPerSecond">How often a frame is made; 0 when the device sets the pace (each read waits for its frame).</param>
    protected CameraSource(double verticalFieldOfView, double framesPerSecond)
    {
        if (verticalFieldOfView is <= 0 or >= 180) throw new ArgumentOutOfRangeException(nameof(verticalFieldOfView));
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        VerticalFieldOfView = verticalFieldOfView;
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>Vertical field of view of the frames, in degrees.</summary>
    public double VerticalFieldOfView { get; }

    public double FramesPerSecond { get; protected set; }

    public bool IsActive => _active;

    /// <summary>The torch; the virtual hall and still pictures are brighter while it is on, real devices ignore it.</summary>
    public bool Torch
    {
        get => _torch;
        set => _torch = value;
    }

    /// <summary>The newest frame while the camera is active; null before the first and while paused or stopped.</summary>
    public CameraFrame? LatestFrame => _active ? _latest : null;

    /// <summary>Frames made since the source was created.</summary>
    public long FramesMade => Interlocked.Read(ref _frames);

    /// <summary>Why the last start failed or why frames stopped coming; null while all is well.</summary>
    public string? Problem => _problem;

    public event Action? Started;

    public event Action? Paused;

    /// <summary>Raised on the calling thread when <see cref="Start"/> cannot open the camera; <see cref="Problem"/> says why.</summary>
    public event Action<string>? Failed;

    /// <summary>Starts or resumes making frames. A device or file that cannot be opened raises <see cref="Failed"/> instead.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_active) return;
            if (!_opened)
            {
                string? problem;
                try
                {
                    problem = Open();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problem = e.Message;
                }
                if (problem is not null)
                {
                    _problem = problem;
                    Failed?.Invoke(problem);
                    return;
                }
                _opened = true;
                _problem = null;
            }
            if (!_clock.IsRunning) _clock.Start();
            _active = true;
            _stopping = false;
            _running.Set();
            if (_thread is null)
            {
                _thread = new Thread(MakeFrames) { IsBackground = true, Name = GetType().Name };
                _thread.Start();
            }
        }
        Started?.Invoke();
    }

    /// <summary>Stops making frames until the next start; the device or file stays open.</summary>
    public void Pause()
    {
        lock (_gate)
        {
            if (!_active) return;
            _active = false;
            _running.Reset();
            _wake.Set();
        }
        Paused?.Invoke();
    }

    /// <summary>Stops making frames, ends the frame thread and closes the device or file; a later start opens it again.</summary>
    public void Stop()
    {
        bool wasActive;
        Thread? thread;
        lock (_gate)
        {
            wasActive = _active;
            _active = false;
            _stopping = true;
            thread = _thread;
            _thread = null;
            _running.Set();
            _wake.Set();
        }
        thread?.Join();
        lock (_gate)
        {
            if (_opened) Close();
            _opened = false;
            _latest = null;
            _running.Reset();
        }
        if (wasActive) Paused?.Invoke();
    }

    /// <summary>
    /// Waits until a frame other than <paramref name="after"/> is the newest, for callers that need the picture of
    /// a change they made (tests, captures); null when none came in time.
    /// </summary>
    public CameraFrame? WaitForFrame(CameraFrame? after, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                var latest = LatestFrame;
                if (latest is not null && !ReferenceEquals(latest, after)) return latest;
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Opens the device or file on the first start; returns null when it is ready, else why it is not.</summary>
    protected virtual string? Open() => null;

    /// <summary>Closes what <see cref="Open"/> opened; called on the stopping thread after the frame thread ended.</summary>
    protected virtual void Close() { }

    /// <summary>Makes the next frame, on the frame thread; null when there is none this time.</summary>
    protected abstract CameraFrame? NextFrame(TimeSpan time);

    /// <summary>Records a problem met while running, or clears it with null; frames may come again later.</summary>
    protected void ReportProblem(string? problem) => _problem = problem;

    public void Dispose()
    {
        Stop();
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }

    private void MakeFrames()
    {
        var interval = FramesPerSecond > 0 ? TimeSpan.FromSeconds(1 / FramesPerSecond) : TimeSpan.Zero;
        while (true)
        {
            _running.Wait();
            if (_stopping) return;
            var began = _clock.Elapsed;
            CameraFrame? frame = null;
            try
            {
                frame = NextFrame(began);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _problem = $"{e.GetType().Name}: {e.Message}";
            }
            if (frame is not null)
            {
                lock (_gate)
                {
                    if (_active)
                    {
                        _latest = frame;
                        Interlocked.Increment(ref _frames);
                        Monitor.PulseAll(_gate);
                    }
                }
            }
            // A source without a pace of its own still yields a moment when it made nothing, so it never spins.
            var wait = interval > TimeSpan.Zero ? interval - (_clock.Elapsed - began) : frame is null ? TimeSpan.FromMilliseconds(20) : TimeSpan.Zero;
            if (wait > TimeSpan.Zero && _wake.Wait(wait)) _wake.Reset();
        }
    }
}
