/*
 * Computes corners by stepping an angle in radians round a centre and turning each angle and
 * radius into a point. With y pointing down, growing angles run clockwise on screen. The first
 * corner is not repeated at the end, since Raster.FillPolygon joins the last corner to the first
 * itself.
 */
namespace Feria.Pictures;

/// <summary>Corner lists of polygons, for the filling operations of <see cref="Raster"/> and for <see cref="Shapes.Polygon"/>.</summary>
public static class Polygons
{
    public static PointD[] RegularPolygon(double cx, double cy, double radius, int sides, double rotation)
    {
        var points = new PointD[sides];
        for (var i = 0; i < sides; i++)
        {
            var angle = rotation + i * 2 * Math.PI / sides;
            points[i] = new PointD(cx + radius * Math.Cos(angle), cy + radius * Math.Sin(angle));
        }
        return points;
    }

    public static PointD[] Star(double cx, double cy, double outerRadius, double innerRadius, int tips, double rotation)
    {
        var points = new PointD[tips * 2];
        for (var i = 0; i < tips * 2; i++)
        {
            // Even corners are tips and odd ones notches: 5 tips give 10 corners, 36 degrees
            // apart.
            var radius = i % 2 == 0 ? outerRadius : innerRadius;
            var angle = rotation + i * Math.PI / tips;
            points[i] = new PointD(cx + radius * Math.Cos(angle), cy + radius * Math.Sin(angle));
        }
        return points;
    }

    /// <summary>A cog wheel: a disc with square teeth round its rim.</summary>
    public static PointD[] Gear(double cx, double cy, double rootRadius, double tipRadius, int teeth, double rotation)
    {
        var points = new List<PointD>();
        var step = 2 * Math.PI / teeth;
        for (var i = 0; i < teeth; i++)
        {
            var a = rotation + i * step;
            // Offsets are fractions of one tooth's step. With 12 teeth (30 degrees each) the flank
            // rises from 6 to 7.5 degrees, the top lasts until 21 and the root is reached again at
            // 22.5.
            foreach (var (offset, radius) in new[] { (0.0, rootRadius), (0.2, rootRadius), (0.25, tipRadius), (0.7, tipRadius), (0.75, rootRadius) })
            {
                var angle = a + offset * step;
                points.Add(new PointD(cx + radius * Math.Cos(angle), cy + radius * Math.Sin(angle)));
            }
        }
        return [.. points];
    }
}
