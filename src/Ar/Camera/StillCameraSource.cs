namespace Feria.Ar.Camera;

/// <summary>A camera that shows one fixed frame, which tests and scripted runs may replace at any time.</summary>
public sealed class StillCameraSource(CameraFrame frame) : ICameraSource
{
    private volatile CameraFrame _frame = frame;

    public bool IsActive { get; private set; }

    public bool Torch { get; set; }

    public CameraFrame? LatestFrame => IsActive ? _frame : null;

    public event Action? Started;

    public event Action? Paused;

    public void Show(CameraFrame frame) => _frame = frame;

    public void Start()
    {
        if (IsActive) return;
        IsActive = true;
        Started?.Invoke();
    }

    public void Pause()
    {
        if (!IsActive) return;
        IsActive = false;
        Paused?.Invoke();
    }

    public void Stop() => Pause();

    public void Dispose() => Stop();
}
