/*
 * Drives the swipe detector component through a headless runtime and judges it by the lines it
 * logs. The constructor puts one MoveWT into an otherwise empty scene. Press and Release then move
 * the primary pointer and step one frame each, and Swipes reads back the logged results. A gesture
 * counts when its normalized direction has one component whose partner stays strictly below 0.5 in
 * size, which means less than 30 degrees from an axis.
 */
using System.Numerics;
using Feria.App.Shell;
using Feria.Engine.Logging;
using Feria.Engine.Ui;

namespace Feria.App.Tests.Shell;

/// <summary>The swipe detector, fed with presses and releases of the primary pointer on the headless host.</summary>
public sealed class SwipeDetectorTests : IDisposable
{
    private readonly ShellTestRuntime _app = new();

    public SwipeDetectorTests()
    {
        _app.Runtime.CreateScene().Create("Swipes").Add<MoveWT>();
        _app.Host.Step();
    }

    private List<string> Swipes => _app.Texts(LogLevel.Info).Where(t => t.EndsWith(" swipe", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Steps a frame after the event, so a following Release falls in a later frame; both in one
    /// frame would log nothing.
    /// </summary>
    private void Press(float x, float y)
    {
        _app.Runtime.Pointer.Press(new Vector2(x, y));
        _app.Host.Step();
    }

    private void Release(float x, float y)
    {
        _app.Runtime.Pointer.Release(new Vector2(x, y));
        _app.Host.Step();
    }

    // Press, release, and the line logged (empty: none). Screen pixels, y up.
    [Theory]
    [InlineData(100f, 100f, 100f, 400f, "up swipe")]
    [InlineData(100f, 400f, 100f, 100f, "down swipe")]
    [InlineData(400f, 100f, 100f, 100f, "left swipe")]
    [InlineData(100f, 100f, 400f, 100f, "right swipe")]
    [InlineData(10f, 10f, 11f, 10f, "right swipe")]
    [InlineData(10f, 10f, 10f, 9f, "down swipe")]
    // 29 degrees from an axis still counts; 31 degrees and diagonals do not.
    [InlineData(0f, 0f, 166.29f, 300f, "up swipe")]
    [InlineData(0f, 0f, 180.26f, -300f, "")]
    [InlineData(0f, 0f, 100f, 100f, "")]
    [InlineData(0f, 0f, -100f, -100f, "")]
    [InlineData(500f, 500f, 380f, 620f, "")]
    // Exactly 30 degrees from an axis: a component of exactly 0.5 fails the strict test.
    [InlineData(0f, 0f, 100f, 173.20508f, "")]
    [InlineData(0f, 0f, -100f, -173.20508f, "")]
    [InlineData(0f, 0f, 173.20508f, 100f, "")]
    [InlineData(0f, 0f, -173.20508f, -100f, "")]
    // No movement.
    [InlineData(250f, 250f, 250f, 250f, "")]
    public void Each_press_and_release_is_classified(float fromX, float fromY, float toX, float toY, string line)
    {
        Press(fromX, fromY);
        Release(toX, toY);

        Assert.Equal(line == "" ? [] : [line], Swipes);
    }

    /// <summary>
    /// Guards the boundary rows above: (100, 173.20508) has length 200, so X must normalize to
    /// exactly 0.5f. If rounding moved it off one half, those rows would no longer test the strict
    /// comparison.
    /// </summary>
    [Fact]
    public void The_thirty_degree_cases_really_have_a_component_of_one_half()
    {
        var direction = Vector2.Normalize(new Vector2(100f, 173.20508f));

        Assert.Equal(0.5f, direction.X);
        Assert.Equal(30.0, Math.Atan2(direction.X, direction.Y) * 180 / Math.PI, 4);
    }

    [Fact]
    public void A_press_and_release_in_the_same_frame_is_no_swipe()
    {
        Press(0, 0);
        _app.Runtime.Pointer.Press(new Vector2(100, 100));
        _app.Runtime.Pointer.Release(new Vector2(100, 500));
        _app.Host.Step();

        Assert.Empty(Swipes);
    }

    /// <summary>
    /// With no press the start point is (0, 0), so (5, 300) lies about one degree from vertical and
    /// reads as up.
    /// </summary>
    [Theory]
    [InlineData(5f, 300f, "up swipe")]
    [InlineData(300f, 5f, "right swipe")]
    public void A_release_without_a_press_is_measured_from_the_origin(float x, float y, string line)
    {
        Release(x, y);

        Assert.Equal([line], Swipes);
    }

    /// <summary>
    /// A release does not clear the press point. The second release, at (100, 50), is still
    /// measured from (100, 100) and gives down; from the origin it would give right, with a
    /// direction of about (0.89, 0.45).
    /// </summary>
    [Fact]
    public void Every_release_is_measured_from_the_last_press()
    {
        Press(100, 100);
        Release(100, 400);
        Release(100, 50);
        Press(400, 400);
        Press(600, 400);
        Release(300, 400);

        Assert.Equal(["up swipe", "down swipe", "left swipe"], Swipes);
    }

    [Fact]
    public void A_swipe_that_starts_on_a_button_still_counts()
    {
        var scene = _app.Runtime.CurrentScene!;
        var canvas = scene.Create("Canvas");
        canvas.Add<Canvas>();
        var button = scene.Create("Button", canvas);
        var rect = button.Add<UiRect>();
        rect.Size = new Vector2(1080, 1920);
        var presses = 0;
        button.Add<Button>().AddHandler(() => presses++);
        var centre = _app.Runtime.Screen.ToScreen(new Vector2(540, 960));

        Press(centre.X, centre.Y);
        Release(centre.X, centre.Y + 200);

        Assert.Equal(["up swipe"], Swipes);
        Assert.Equal(1, presses);
    }

    public void Dispose() => _app.Dispose();
}
