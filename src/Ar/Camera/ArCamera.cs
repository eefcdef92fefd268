using Feria.Ar.Tracking;
using Feria.Engine.Scenes;

namespace Feria.Ar.Camera;

/// <summary>
/// The AR camera of a scene: starts the camera once the scene's start hooks have run, tells who registered when it
/// has started and when the app is paused or resumed, keeps the focus mode, and owns the scene's image tracker.
/// </summary>
public sealed class ArCamera : Component
{
    private HashSet<FocusMode> _supported = [.. Enum.GetValues<FocusMode>()];

    public ArCamera() => Tracker = new ImageTracker();

    public ImageTracker Tracker { get; private set; }

    /// <summary>Where the pictures come from; null for a camera that only keeps the AR state (tests, scripted runs).</summary>
    public ICameraSource? Source { get; set; }

    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    public FocusMode FocusMode { get; private set; } = FocusMode.Fixed;

    /// <summary>Raised once the camera has started.</summary>
    public event Action? Started;

    /// <summary>Raised when the app is paused (true) or comes back (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The focus modes this camera can take; all by default.</summary>
    public IReadOnlySet<FocusMode> SupportedFocusModes
    {
        get => _supported;
        set => _supported = [.. value];
    }

    /// <summary>Sets the focus mode when the camera supports it; reports whether it did.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (!_supported.Contains(mode)) return false;
        FocusMode = mode;
        return true;
    }

    /// <summary>The image tracker of the scene's AR camera, or null when the scene has none.</summary>
    public static ImageTracker? TrackerOf(Scene scene) => scene.FindOne<ArCamera>(includeHidden: true)?.Tracker;

    // Started from the first frame, so that every start hook of the scene has been able to register.
    protected override void OnFrame()
    {
        if (!IsStarted && !IsPaused) StartCamera();
    }

    /// <summary>Starts the camera now if it has not started.</summary>
    public void StartCamera()
    {
        if (IsStarted) return;
        IsStarted = true;
        Source?.Start();
        if (Started is { } started)
            foreach (var handler in started.GetInvocationList().Cast<Action>())
                Runtime.Guard(handler, $"camera-started callback on '{Owner.Path}'");
    }

    /// <summary>The app is paused or resumed: the camera source pauses with it and listeners are told.</summary>
    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (paused) Source?.Pause();
        else if (IsStarted) Source?.Start();
        if (PauseChanged is { } changed)
            foreach (var handler in changed.GetInvocationList().Cast<Action<bool>>())
                Runtime.Guard(() => handler(paused), $"pause callback on '{Owner.Path}'");
    }

    protected override void OnRemoved() => Source?.Pause();

    protected override void AfterCopy(CopyMap map)
    {
        Tracker = new ImageTracker();
        _supported = [.. _supported];
        Started = null;
        PauseChanged = null;
        IsStarted = false;
        IsPaused = false;
    }
}
