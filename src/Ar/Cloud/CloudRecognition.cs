using Feria.Ar.Camera;
using Feria.Engine.Scenes;

namespace Feria.Ar.Cloud;

/// <summary>
/// Cloud image recognition: once the AR camera has started it is ready and, while switched on, delivers each
/// recognised target to its listeners. Results come from a recognition source (the vision layer or a scripted
/// driver) through <see cref="Deliver"/>, on the main thread.
/// </summary>
public sealed class CloudRecognition : Component
{
    private List<ICloudRecognitionListener> _listeners = [];
    private ArCamera? _camera;

    /// <summary>Whether recognition is switched on when it becomes ready.</summary>
    public bool OnWhenReady { get; set; } = true;

    public bool IsInitialised { get; private set; }

    /// <summary>The reason the start-up failed, or null.</summary>
    public RecognitionError? InitError { get; private set; }

    /// <summary>Whether recognition is switched on, that is looking for targets.</summary>
    public bool IsOn { get; private set; }

    /// <summary>The search of the AR camera's image tracker; null until ready.</summary>
    public CloudTargetSearch? TargetSearch => IsInitialised ? _camera?.Tracker.TargetSearch : null;

    /// <summary>Adds a listener; one added after the start-up is told at once that recognition is ready.</summary>
    public void AddListener(ICloudRecognitionListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        if (IsInitialised && TargetSearch is { } search) Tell(listener, l => l.OnInitialized(search), "OnInitialized");
        else if (InitError is { } error) Tell(listener, l => l.OnInitError(error), "OnInitError");
    }

    public bool RemoveListener(ICloudRecognitionListener listener) => _listeners.Remove(listener);

    /// <summary>Switches recognition on or off; listeners hear of each change.</summary>
    public void Switch(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        TellAll(l => l.OnStateChanged(on), "OnStateChanged");
    }

    /// <summary>
    /// A recognised target. Delivered to the listeners only while recognition is ready and on and the tracker runs;
    /// reports whether it was.
    /// </summary>
    public bool Deliver(CloudSearchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!IsInitialised || !IsOn || _camera?.Tracker.IsActive != true) return false;
        TellAll(l => l.OnNewSearchResult(result), "OnNewSearchResult");
        return true;
    }

    /// <summary>A recognition update that failed.</summary>
    public void ReportUpdateError(RecognitionError error) => TellAll(l => l.OnUpdateError(error), "OnUpdateError");

    /// <summary>Ends the start-up with a failure: recognition never becomes ready.</summary>
    public void FailInitialisation(RecognitionError error)
    {
        if (IsInitialised || InitError is not null) return;
        InitError = error;
        TellAll(l => l.OnInitError(error), "OnInitError");
    }

    protected override void OnStart() => _camera = Scene.FindOne<ArCamera>(includeHidden: true);

    protected override void OnFrame()
    {
        if (IsInitialised || InitError is not null) return;
        _camera ??= Scene.FindOne<ArCamera>(includeHidden: true);
        if (_camera is null)
        {
            FailInitialisation(RecognitionError.NoCamera);
            return;
        }
        if (!_camera.IsStarted) return;
        IsInitialised = true;
        var search = _camera.Tracker.TargetSearch;
        TellAll(l => l.OnInitialized(search), "OnInitialized");
        if (OnWhenReady) Switch(true);
    }

    private void TellAll(Action<ICloudRecognitionListener> call, string what)
    {
        foreach (var listener in _listeners.ToArray())
            if (_listeners.Contains(listener)) Tell(listener, call, what);
    }

    private void Tell(ICloudRecognitionListener listener, Action<ICloudRecognitionListener> call, string what) =>
        Runtime.Guard(() => call(listener), $"cloud recognition listener {listener.GetType().Name}.{what} on '{Owner.Path}'");

    protected override void AfterCopy(CopyMap map)
    {
        _listeners = [];
        IsInitialised = false;
        InitError = null;
        IsOn = false;
    }
}
