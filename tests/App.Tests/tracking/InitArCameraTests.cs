/*
 * Checks when InitArCamera asks the camera for continuous focus: at start-up and on resuming,
 * provided that the camera supports it. Each test adds the component to a rig's scene and steps
 * once to run its start.
 */
using Feria.App.Tests.Support;
using Feria.App.Tracking;
using Feria.Ar.Camera;

namespace Feria.App.Tests.Tracking;

public sealed class InitArCameraTests : IDisposable
{
    private readonly AppTestRuntime _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Focus_is_continuous_after_the_start_and_after_coming_back_from_a_pause_only()
    {
        var rig = new TrackingRig(_world, typeof(DefaultTrackableEventHandler));
        _world.Scene.Create("InitArCamera").Add<InitArCamera>();

        _world.Host.Step();
        var afterStart = rig.Camera.FocusMode;
        // Moves the mode away from continuous, so that the pause can be seen to leave it alone and
        // the resume to set it again.
        rig.Camera.SetFocusMode(FocusMode.Fixed);
        _world.Driver.Pause(true);
        var afterPause = rig.Camera.FocusMode;
        _world.Driver.Pause(false);

        Assert.Equal(FocusMode.ContinuousAuto, afterStart);
        Assert.Equal(FocusMode.Fixed, afterPause);
        Assert.Equal(FocusMode.ContinuousAuto, rig.Camera.FocusMode);
    }

    [Fact]
    public void A_camera_without_continuous_focus_keeps_its_mode()
    {
        var rig = new TrackingRig(_world, typeof(DefaultTrackableEventHandler));
        // Has to be restricted before the first step, because the focus mode is requested during
        // start-up.
        rig.Camera.SupportedFocusModes = new HashSet<FocusMode> { FocusMode.Fixed };
        _world.Scene.Create("InitArCamera").Add<InitArCamera>();

        _world.Host.Step();

        Assert.Equal(FocusMode.Fixed, rig.Camera.FocusMode);
        Assert.Empty(_world.Errors);
    }
}
