using Feria.Ar.Camera;
using Feria.Engine.Scenes;

namespace Feria.App.Tracking;

/// <summary>Puts the AR camera into continuous auto-focus when it has started and whenever the app comes back from a pause.</summary>
public sealed class InitArCamera : Component
{
    private ArCamera? _camera;

    protected override void OnStart()
    {
        _camera = Scene.FindOne<ArCamera>(includeHidden: true);
        if (_camera is null) return;
        _camera.Started += OnArStarted;
        _camera.PauseChanged += OnPaused;
    }

    protected override void OnRemoved()
    {
        if (_camera is null) return;
        _camera.Started -= OnArStarted;
        _camera.PauseChanged -= OnPaused;
    }

    public void OnArStarted() => _camera?.SetFocusMode(FocusMode.ContinuousAuto);

    public void OnPaused(bool paused)
    {
        if (!paused) _camera?.SetFocusMode(FocusMode.ContinuousAuto);
    }
}
