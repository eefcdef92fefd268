/*
 * Checks that EdgeColours.ForUpload hands back the caller's own array when no pixel has zero
 * alpha, and otherwise returns a separate one in which clear pixels borrow colour from visible
 * neighbours.
 */
using Feria.Engine.Window.Drawing;

namespace Feria.Engine.Window.Tests.Drawing;

public sealed class EdgeColoursTests
{
    [Fact]
    public void A_picture_without_clear_pixels_goes_up_as_it_is()
    {
        byte[] rgba = [10, 20, 30, 255, 40, 50, 60, 1];

        Assert.Same(rgba, EdgeColours.ForUpload(rgba, 2, 1));
    }

    [Fact]
    public void Clear_pixels_beside_visible_ones_take_their_colour_weighted_by_opacity_and_stay_clear()
    {
        byte[] rgba =
        [
            200, 0, 0, 255, /**/ 0, 0, 0, 0, /**/ 0, 0, 90, 85, /**/ 0, 0, 0, 0,
            0, 0, 0, 0, /****/ 0, 0, 0, 0, /**/ 0, 0, 0, 0, /***/ 0, 0, 0, 0,
        ];
        var original = (byte[])rgba.Clone();

        var upload = EdgeColours.ForUpload(rgba, 4, 2);

        Assert.Equal(original, rgba);
        // Red is 200 * 255 / 340 = 150, and blue is 90 * 85 / 340 = 22.5, stored as 22.
        Assert.Equal([150, 0, 22, 0], upload[4..8]);   // red (255) and faint blue (85): 3 to 1
        Assert.Equal([200, 0, 0, 0], upload[16..20]);  // beside the red pixel only
        // This pixel touches the blue one only at a corner, so diagonal neighbours count too.
        Assert.Equal([0, 0, 90, 0], upload[28..32]);   // beside the blue pixel only
        Assert.Equal([200, 0, 0, 255], upload[0..4]);
        Assert.Equal([0, 0, 90, 85], upload[8..12]);
    }
}
