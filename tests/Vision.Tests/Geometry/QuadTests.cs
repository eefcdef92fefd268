using System.Numerics;
using Feria.Vision.Geometry;

namespace Feria.Vision.Tests.Geometry;

public class QuadTests
{
    /// <summary>
    /// Corners run clockwise as seen on screen, with y pointing down. This order gives a positive
    /// signed area, which the tests below depend on.
    /// </summary>
    private static Quad Square(float left, float top, float size) =>
        new(new Vector2(left, top), new Vector2(left + size, top), new Vector2(left + size, top + size), new Vector2(left, top + size));

    [Theory]
    [InlineData(100, 100, 1.0)]    // wholly inside
    [InlineData(-50, 100, 0.5)]    // half beyond the left edge
    [InlineData(590, 430, 0.25)]   // a quarter in the bottom right corner
    [InlineData(700, 100, 0.0)]    // wholly beyond the right edge
    public void Visible_fraction_is_the_share_inside_the_frame(float left, float top, double expected)
    {
        // At (590, 430) only 50 x 50 of the 100 x 100 square lies inside 640 x 480, so 2500 /
        // 10000 = 0.25.
        Assert.Equal(expected, Square(left, top, 100).VisibleFraction(640, 480), 3);
    }

    [Theory]
    [InlineData(150, 150, true)]   // inside
    [InlineData(95, 150, true)]    // just beyond the left edge, within the margin
    [InlineData(88, 150, false)]   // beyond the margin
    [InlineData(206, 206, true)]   // off the corner, within the margin
    [InlineData(210, 210, false)]  // off the corner, beyond it
    [InlineData(150, 260, false)]  // far below
    public void A_point_is_near_the_quad_inside_it_or_within_the_margin_of_its_edges(float x, float y, bool near)
    {
        Assert.Equal(near, Square(100, 100, 100).IsNear(new Vector2(x, y), 10));
        // The same whichever way round its corners run.
        var q = Square(100, 100, 100);
        Assert.Equal(near, new Quad(q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight).IsNear(new Vector2(x, y), 10));
    }

    [Fact]
    public void A_front_facing_convex_quad_is_accepted()
    {
        Assert.True(Square(10, 10, 50).IsConvexAndFacing);
        Assert.Equal(2500, Square(10, 10, 50).SignedArea, 3);
    }

    [Fact]
    public void Mirrored_and_folded_quads_are_rejected()
    {
        var q = Square(10, 10, 50);
        // Swapping left and right reverses the turning direction of the corners, as if the target
        // were seen from behind.
        var mirrored = new Quad(q.TopRight, q.TopLeft, q.BottomLeft, q.BottomRight);
        // Swapping only the bottom corners makes two sides cross, like a bow tie.
        var folded = new Quad(q.TopLeft, q.TopRight, q.BottomLeft, q.BottomRight);
        Assert.False(mirrored.IsConvexAndFacing);
        Assert.False(folded.IsConvexAndFacing);
    }

    [Fact]
    public void Homography_projects_the_target_rectangle()
    {
        // Scale by 2, then move by (10, 20).
        var h = new Homography([2, 0, 10, 0, 2, 20, 0, 0, 1]);
        var quad = h.ProjectRectangle(100, 50);
        Assert.Equal(new Vector2(10, 20), quad.TopLeft);
        Assert.Equal(new Vector2(210, 120), quad.BottomRight);
        // The scale must apply after the homography: (100, 50) goes to (210, 120) and then (105,
        // 60). Scaling first would give (110, 70).
        Assert.Equal(0, h.ThenScaled(0.5).ProjectRectangle(100, 50).MaxCornerDistance(quad.Scaled(0.5f)), 4);
    }
}
