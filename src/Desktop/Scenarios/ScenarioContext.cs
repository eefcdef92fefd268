using Feria.Ar.Camera;
using Feria.Ar.Scripting;
using Feria.Engine.Hosting;
using Feria.Engine.Scenes;

namespace Feria.Desktop.Scenarios;

/// <summary>What the steps of a running scenario act on: the runtime and its current scene, the AR driver and the camera.</summary>
public sealed class ScenarioContext(Runtime runtime, ArDriver driver, StillCameraSource camera)
{
    public Runtime Runtime { get; } = runtime;

    public ArDriver Driver { get; } = driver;

    /// <summary>The camera that QR steps show their codes to.</summary>
    public StillCameraSource Camera { get; } = camera;

    public Scene Scene => Runtime.CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");
}
