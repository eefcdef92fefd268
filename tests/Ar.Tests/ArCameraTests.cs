/*
 * Exercises how the AR camera starts, pauses, drives its frame source and changes focus mode, over
 * a headless scene. Each test builds its own ArWorld, acts on the camera before or between calls
 * to Host.Step, and then reads back flags or recorded events. The camera starts in a stepped frame
 * and not on creation, so anything that must be in place for the start is set before the first
 * Step.
 */
using Feria.Ar.Camera;
using Feria.Engine.Scenes;

namespace Feria.Ar.Tests;

public sealed class ArCameraTests
{
    [Fact]
    public void A_callback_registered_in_a_start_hook_hears_the_start_once()
    {
        using var world = new ArWorld();
        var registrar = world.Scene.Create("Registrar").Add<StartRegistrar>();

        // Three frames, not one, so a start told again in a later frame would raise the count
        // above 1.
        world.Host.Step(3);

        Assert.Equal(1, registrar.Starts);
    }

    [Fact]
    public void Pauses_are_told_with_their_flag_and_only_on_change()
    {
        using var world = new ArWorld();
        var heard = new List<bool>();
        world.Camera!.PauseChanged += heard.Add;
        world.Host.Step();

        world.Camera.Pause(true);
        // The repeated pause must add nothing: three calls leave two entries, true and then false.
        world.Camera.Pause(true);
        world.Camera.Pause(false);

        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void The_camera_source_follows_start_and_pause()
    {
        using var world = new ArWorld();
        var source = new StillCameraSource(new CameraFrame(1, 1, new byte[4], TimeSpan.Zero));
        world.Camera!.Source = source;

        world.Host.Step();
        // Kept in a local because the same source object changes state again before the asserts
        // run.
        var afterStart = source.IsActive;
        world.Camera.Pause(true);
        var afterPause = source.IsActive;
        world.Camera.Pause(false);

        Assert.True(afterStart);
        Assert.False(afterPause);
        Assert.True(source.IsActive);
    }

    [Theory]
    [InlineData(FocusMode.ContinuousAuto, true)]
    [InlineData(FocusMode.Close, false)]
    public void The_focus_mode_changes_only_to_a_supported_mode(FocusMode mode, bool supported)
    {
        using var world = new ArWorld();
        world.Camera!.SupportedFocusModes = new HashSet<FocusMode> { FocusMode.Fixed, FocusMode.ContinuousAuto };

        Assert.Equal(supported, world.Camera.SetFocusMode(mode));
        // Close is not in the supported set, so the call returns false and the mode stays Fixed,
        // the one the camera had before.
        Assert.Equal(supported ? mode : FocusMode.Fixed, world.Camera.FocusMode);
    }

    [Fact]
    public void A_camera_paused_before_its_first_frame_starts_only_when_resumed()
    {
        using var world = new ArWorld();
        world.Camera!.Pause(true);

        // Two frames pass while paused, so a start merely delayed by one frame would be caught as
        // well.
        world.Host.Step(2);
        var startedWhilePaused = world.Camera.IsStarted;
        world.Camera.Pause(false);
        world.Host.Step();

        Assert.False(startedWhilePaused);
        Assert.True(world.Camera.IsStarted);
    }

    private sealed class StartRegistrar : Component
    {
        public int Starts { get; private set; }

        /// <summary>
        /// Subscribes during the start phase itself; the lookup finds a camera because ArWorld
        /// creates one by default.
        /// </summary>
        protected override void OnStart() => Scene.FindOne<ArCamera>()!.Started += () => Starts++;
    }
}
