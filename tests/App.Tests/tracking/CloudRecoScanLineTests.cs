/*
 * Checks how the scan-line bar sweeps across the camera view while cloud recognition is on. Each
 * test builds a TrackingRig on a runtime whose frames last one second, steps the host, and reads
 * the bar's local position, scale or renderer. The first step only starts the scene, so the bar is
 * first drawn by the second. Expected values come from D, the bar's distance, and H, the view
 * height there.
 */
using Feria.App.Tests.Support;
using System.Numerics;
using Feria.App.Tracking;

namespace Feria.App.Tests.Tracking;

public sealed class CloudRecoScanLineTests : IDisposable
{
    // Near clip 0.3 and 60 degrees: the bar sits at d = 0.306 and the view there is h = 2 d tan 30 degrees high.
    private const float D = 0.3f * 1.02f;
    /// <summary>
    /// The factor 0.017453292 turns degrees into radians. H comes to about 0.353, so the sweep runs
    /// from about +0.177 down to -0.177.
    /// </summary>
    private static readonly float H = 2 * D * MathF.Tan(60 * 0.017453292f * 0.5f);

    /// <summary>
    /// One step advances time by a whole second, which lets the expected positions be listed per
    /// frame, a quarter of H apart.
    /// </summary>
    private readonly AppTestRuntime _world = new(frameTime: 1.0);

    public void Dispose() => _world.Dispose();

    private TrackingRig Rig(bool withRecognition = true) =>
        new(_world, typeof(DefaultTrackableEventHandler), withRecognition: withRecognition);

    private float BarY(TrackingRig rig) => rig.ScanLineSweep.Owner.Node.LocalPosition.Y;

    [Fact]
    public void The_bar_crosses_top_to_bottom_in_four_seconds_then_turns_at_the_starting_edge()
    {
        var rig = Rig();
        _world.Host.Step(); // starts; recognition becomes ready and on in this frame
        var ys = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            _world.Host.Step();
            ys.Add(BarY(rig));
        }

        // mTime at the frame's start: 0, 1, 2, 3, 4 (far edge), 5 (above 4: reset to 0 and turn, drawn at the starting
        // edge), then 0 again (the reset frame's time is not counted) and 1, moving up.
        float[] expected = [0.5f * H, 0.25f * H, 0, -0.25f * H, -0.5f * H, -0.5f * H, -0.5f * H, -0.25f * H];
        Assert.Equal(expected, ys.ToArray(), new Tolerance());
    }

    [Fact]
    public void The_bar_sits_at_the_near_clip_and_is_a_little_wider_than_the_view()
    {
        var rig = Rig();
        _world.Host.Step(2);

        var node = rig.ScanLineSweep.Owner.Node;
        // The 540 by 960 view gives 0.5625 * 0.353 * 1.02, about 0.203 wide; the bar's height is
        // 1/32 of that.
        var w = 540f / 960f * H * 1.02f;
        Assert.Equal(D, node.LocalPosition.Z, 5);
        Assert.Equal(0, node.LocalPosition.X);
        Assert.Equal(new Vector3(w, w * 0.03125f, 1), node.LocalScale, new VectorTolerance());
        Assert.True(rig.ScanLine.Enabled);
    }

    [Fact]
    public void With_recognition_off_the_bar_keeps_its_place()
    {
        var rig = Rig();
        // The third frame draws the bar at 0.25 H. Three more frames of sweeping would take it to
        // -0.5 H, so an unchanged value shows that it stopped.
        _world.Host.Step(3);
        var before = BarY(rig);

        rig.Recognition!.Switch(false);
        _world.Host.Step(3);

        Assert.Equal(before, BarY(rig));
        Assert.False(rig.ScanLineSweep.CloudEnabled);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Switching_off_and_on_restarts_the_sweep_only_in_line_mode_one(int line, bool restarts)
    {
        var rig = Rig();
        _world.Host.Step(3); // mTime 2 after this frame
        _world.Runtime.Store.SetInt("Line", line);

        // With "Line" at 1 the sweep begins again at mTime 0, drawn at 0.5 H. With 0 it goes on
        // from mTime 2, which is the middle, 0.
        rig.Recognition!.Switch(false);
        _world.Host.Step();
        rig.Recognition.Switch(true);
        _world.Host.Step();

        Assert.Equal(restarts ? 0.5f * H : 0, BarY(rig), 5);
    }

    [Fact]
    public void Without_cloud_recognition_the_bar_does_not_move()
    {
        var rig = Rig(withRecognition: false);
        rig.ScanLineSweep.Owner.Node.LocalPosition = new Vector3(1, 2, 3);

        _world.Host.Step(3);

        Assert.Equal(new Vector3(1, 2, 3), rig.ScanLineSweep.Owner.Node.LocalPosition);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The hash is constant because two floats that count as equal here may differ in their bits,
    /// and equal values must share a hash.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        public int GetHashCode(float obj) => 0;
    }

    private sealed class VectorTolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-5f;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
