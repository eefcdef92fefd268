using Feria.Ar.Camera;
using Feria.Engine.Scenes;

namespace Feria.App.Platform;

/// <summary>
/// The scene's image tracker as the stand controller finds it: the tracker of the scene's AR camera. Without an AR
/// camera there is nothing to stop, and starting reports false.
/// </summary>
public sealed class ArImageTracker : Component, IImageTracker
{
    public void Stop() => ArCamera.TrackerOf(Scene)?.Stop();

    public bool Start() => ArCamera.TrackerOf(Scene)?.Start() ?? false;
}
