/*
 * Paints shapes on clear rasters and checks them by area, by single pixels and by edge opacity.
 * Painted makes the raster and paints it, Area adds up its opacity, and Named builds the shapes
 * that the data-driven tests refer to by name. The remaining tests cover turning, combining,
 * self-crossing polygons, blending and shading. Coordinates run right and down, and whole numbers
 * lie on the borders between pixels, not on their centres.
 */
using static Feria.Pictures.Shapes;

namespace Feria.Pictures.Tests;

public sealed class PaintTests
{
    private static readonly Rgba Red = Rgba.FromHex("#ff0000");

    private static Raster Painted(int width, int height, Shape shape, Rgba? colour = null) =>
        new Raster(width, height).Paint(shape, colour ?? Red);

    // The painted area in pixels: full pixels count one, edge pixels by their opacity.
    private static double Area(Raster raster)
    {
        var sum = 0.0;
        // Pixels hold four bytes each with the opacity last, hence the start at 3 and the step of
        // 4. A pixel at 128 adds about 0.5.
        for (var i = 3; i < raster.Pixels.Length; i += 4) sum += raster.Pixels[i] / 255.0;
        return sum;
    }

    /// <summary>
    /// The areas follow from the sizes in Named, and each name here needs a case there. The box of
    /// 60 x 40 loses (4 - π) x 10² ≈ 86 at its rounded corners; the line and the arc have round
    /// ends, whose two halves add one full circle of radius 4 and 5.
    /// </summary>
    public static TheoryData<string, double> ShapesAndAreas => new()
    {
        { "circle", Math.PI * 30 * 30 },
        { "ellipse", Math.PI * 40 * 15 },
        { "ring", Math.PI * (35 * 35 - 25 * 25) },
        { "rounded box", 60 * 40 - (4 - Math.PI) * 10 * 10 },
        { "line", 60 * 8 + Math.PI * 4 * 4 },
        { "triangle", 60 * 60 / 2.0 },
        { "half arc", Math.PI * (35 * 35 - 25 * 25) / 2 + Math.PI * 5 * 5 },
        { "box less circle", 60 * 60 - Math.PI * 20 * 20 },
        { "scaled unit circle", Math.PI * 25 * 25 },
    };

    private static Shape Named(string name) => name switch
    {
        "circle" => Circle(50, 50, 30),
        "ellipse" => Ellipse(50, 50, 40, 15),
        "ring" => Ring(50, 50, 30, 10),
        "rounded box" => Box(50, 50, 30, 20, 10),
        "line" => Line(20, 50, 80, 50, 8),
        "triangle" => Polygon(new(20, 20), new(80, 20), new(20, 80)),
        "half arc" => Arc(50, 50, 30, 10, 0, 180),
        "box less circle" => Subtract(Rectangle(20, 20, 80, 80), Circle(50, 50, 20)),
        "scaled unit circle" => Scaled(Circle(0.5, 0.5, 0.25), 100),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ShapesAndAreas))]
    public void Painted_shapes_cover_their_area(string shape, double area)
    {
        var painted = Area(Painted(100, 100, Named(shape)));
        // One per cent plus two pixels either way: the circle of about 2827 may measure from 2797
        // to 2858. The fixed part leaves small shapes some room.
        Assert.InRange(painted, area * 0.99 - 2, area * 1.01 + 2);
    }

    [Theory]
    [InlineData("circle", 50, 50, 50, 18)]
    [InlineData("ellipse", 15, 50, 50, 33)]
    [InlineData("ring", 50, 22, 50, 50)]
    [InlineData("line", 22, 50, 50, 56)]
    [InlineData("triangle", 22, 22, 70, 70)]
    [InlineData("half arc", 50, 80, 50, 20)]
    [InlineData("box less circle", 22, 78, 50, 50)]
    public void Shapes_land_where_asked(string shape, int insideX, int insideY, int outsideX, int outsideY)
    {
        // The inside point must have the exact paint colour and the outside one must be wholly
        // clear, so the points keep away from soft edges. For the half arc, 50,80 inside and 50,20
        // outside show that 0 to 180 degrees is the lower half.
        var picture = Painted(100, 100, Named(shape));
        Assert.Equal(Red, picture.GetPixel(insideX, insideY));
        Assert.Equal(0, picture.GetPixel(outsideX, outsideY).A);
    }

    [Fact]
    public void Edges_on_pixel_borders_are_sharp_and_edges_inside_a_pixel_are_partly_covered()
    {
        var sharp = Painted(30, 30, Rectangle(10, 10, 20, 20));
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 30; x++)
                Assert.Equal(x is >= 10 and < 20 && y is >= 10 and < 20 ? 255 : 0, sharp.GetPixel(x, y).A);

        var half = Painted(30, 30, Rectangle(10.5, 10, 20, 20));
        // The left edge at 10.5 covers half of column 10, and 255 / 2 = 127.5, with a little room
        // for rounding.
        Assert.InRange(half.GetPixel(10, 15).A, 126, 129);
        Assert.Equal(255, half.GetPixel(11, 15).A);
        Assert.Equal(0, half.GetPixel(9, 15).A);
    }

    [Fact]
    public void Edge_pixels_keep_the_colour_and_vary_only_in_opacity()
    {
        // A clear ground must not darken the edge: stretched pictures would show a dark fringe.
        var picture = Painted(64, 64, Circle(32, 32, 20), Rgba.FromHex("#1FA7A1"));
        var edges = 0;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var p = picture.GetPixel(x, y);
                if (p.A == 0) continue;
                Assert.Equal((0x1F, 0xA7, 0xA1), (p.R, p.G, p.B));
                if (p.A < 255) edges++;
            }
        // The outline is 2π x 20 ≈ 126 pixels long, so a count in this range means one thin soft
        // edge all round, neither a hard one nor a wide blur.
        Assert.InRange(edges, 100, 200);
    }

    [Fact]
    public void A_turned_shape_is_turned_about_the_given_point()
    {
        // The box takes half sizes, so it spans 20 to 80 across and 40 to 60 down. Turned, it
        // spans 20 to 80 down, which takes in 50,25 and leaves out 25,50.
        var wide = Box(50, 50, 30, 10);
        var upright = Painted(100, 100, Rotated(wide, 50, 50, 90));
        Assert.Equal(Red, upright.GetPixel(50, 25));
        Assert.Equal(0, upright.GetPixel(25, 50).A);

        // Clockwise on screen: a bar pointing right from the centre ends up pointing down.
        var bar = Painted(100, 100, Rotated(Line(50, 50, 90, 50, 6), 50, 50, 90));
        Assert.Equal(Red, bar.GetPixel(50, 85));
        Assert.Equal(0, bar.GetPixel(50, 15).A);
    }

    [Fact]
    public void Polygons_that_cross_themselves_leave_their_middle_empty()
    {
        // A five-pointed star drawn through every second corner of a pentagon: its middle lies inside twice.
        var pentagon = Polygons.RegularPolygon(50, 50, 40, 5, -Math.PI / 2);
        // The corners are taken in the order 0, 2, 4, 1, 3. The first corner is at the top, at
        // 50,10, so 50,20 lies within the star's upper point.
        var star = Painted(100, 100, Polygon([.. Enumerable.Range(0, 5).Select(i => pentagon[i * 2 % 5])]));
        Assert.Equal(0, star.GetPixel(50, 50).A);
        Assert.Equal(Red, star.GetPixel(50, 20));
    }

    [Fact]
    public void Unions_cover_where_either_shape_does_and_intersections_where_both_do()
    {
        // The circles span 20 to 60 and 40 to 80 across, so they share only the lens from 40 to
        // 60, and 25 and 75 each lie in one alone.
        var left = Circle(40, 50, 20);
        var right = Circle(60, 50, 20);
        var union = Painted(100, 100, Union(left, right));
        var both = Painted(100, 100, Intersect(left, right));
        Assert.Equal(Red, union.GetPixel(25, 50));
        Assert.Equal(Red, union.GetPixel(75, 50));
        Assert.Equal(Red, both.GetPixel(50, 50));
        Assert.Equal(0, both.GetPixel(25, 50).A);
        Assert.Equal(0, both.GetPixel(75, 50).A);
    }

    [Fact]
    public void See_through_paint_blends_over_what_is_there()
    {
        var picture = new Raster(10, 10);
        picture.Fill(Rgba.White);
        picture.Paint(Rectangle(0, 0, 10, 10), Rgba.Black.WithOpacity(0.25));
        var p = picture.GetPixel(5, 5);
        // A quarter of black leaves 255 x 0.75 = 191.25 of the white, and the ground stays opaque.
        Assert.Equal((191, 191, 191, 255), (p.R, p.G, p.B, p.A));
    }

    [Fact]
    public void Shading_lays_the_colour_by_the_opacity_given_at_each_pixel_centre()
    {
        var picture = new Raster(10, 1).Shade((x, _) => x / 10, Rgba.White);
        // The function is given the centre of each pixel: the first is 0.5 / 10 x 255 = 12.75,
        // stored as 13, the second 1.5 / 10 x 255 = 38.25, stored as 38.
        Assert.Equal([13, 38, 64, 89, 115, 140, 166, 191, 217, 242], Enumerable.Range(0, 10).Select(x => (int)picture.GetPixel(x, 0).A));
    }
}
