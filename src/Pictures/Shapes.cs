namespace Feria.Pictures;

/// <summary>The shapes that <see cref="Raster.Paint"/> draws with smooth edges, and the ways of combining them.</summary>
public static class Shapes
{
    public static Shape Circle(double cx, double cy, double radius) => (x, y) => Length(x - cx, y - cy) - radius;

    /// <summary>An ellipse with its axes along x and y (the distance is a close estimate near the edge, which is all painting needs).</summary>
    public static Shape Ellipse(double cx, double cy, double rx, double ry) => (x, y) =>
    {
        var k0 = Length((x - cx) / rx, (y - cy) / ry);
        var k1 = Length((x - cx) / (rx * rx), (y - cy) / (ry * ry));
        return k1 == 0 ? -Math.Min(rx, ry) : k0 * (k0 - 1) / k1;
    };

    /// <summary>A circle's outline drawn with a pen of <paramref name="thickness"/> centred on <paramref name="radius"/>.</summary>
    public static Shape Ring(double cx, double cy, double radius, double thickness) =>
        (x, y) => Math.Abs(Length(x - cx, y - cy) - radius) - thickness / 2;

    /// <summary>A rectangle centred on (cx, cy) with half sizes and rounded corners.</summary>
    public static Shape Box(double cx, double cy, double halfWidth, double halfHeight, double radius = 0) => (x, y) =>
    {
        var qx = Math.Abs(x - cx) - halfWidth + radius;
        var qy = Math.Abs(y - cy) - halfHeight + radius;
        return Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - radius;
    };

    /// <summary>The rectangle from corner (x0, y0) to corner (x1, y1), with rounded corners.</summary>
    public static Shape Rectangle(double x0, double y0, double x1, double y1, double radius = 0) =>
        Box((x0 + x1) / 2, (y0 + y1) / 2, Math.Abs(x1 - x0) / 2, Math.Abs(y1 - y0) / 2, radius);

    /// <summary>A line from (x0, y0) to (x1, y1) with round ends.</summary>
    public static Shape Line(double x0, double y0, double x1, double y1, double thickness) => (x, y) =>
    {
        double px = x - x0, py = y - y0, dx = x1 - x0, dy = y1 - y0;
        var h = Math.Clamp((px * dx + py * dy) / Math.Max(dx * dx + dy * dy, 1e-12), 0, 1);
        return Length(px - dx * h, py - dy * h) - thickness / 2;
    };

    /// <summary>A part of a ring from one angle to another (degrees, clockwise from the right on screen), with round ends.</summary>
    public static Shape Arc(double cx, double cy, double radius, double thickness, double fromDegrees, double toDegrees)
    {
        var from = fromDegrees * Math.PI / 180;
        var to = toDegrees * Math.PI / 180;
        double startX = cx + radius * Math.Cos(from), startY = cy + radius * Math.Sin(from);
        double endX = cx + radius * Math.Cos(to), endY = cy + radius * Math.Sin(to);
        return (x, y) =>
        {
            var angle = Math.Atan2(y - cy, x - cx);
            while (angle < from) angle += 2 * Math.PI;
            if (angle <= to) return Math.Abs(Length(x - cx, y - cy) - radius) - thickness / 2;
            return Math.Min(Length(x - startX, y - startY), Length(x - endX, y - endY)) - thickness / 2;
        };
    }

    /// <summary>A polygon through the given corners, in order (even-odd rule where it crosses itself).</summary>
    public static Shape Polygon(params PointD[] corners) => (x, y) =>
    {
        var d = Square(x - corners[0].X) + Square(y - corners[0].Y);
        var sign = 1.0;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i, i++)
        {
            double ex = corners[j].X - corners[i].X, ey = corners[j].Y - corners[i].Y;
            double wx = x - corners[i].X, wy = y - corners[i].Y;
            var t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            d = Math.Min(d, Square(wx - ex * t) + Square(wy - ey * t));
            var below = y >= corners[i].Y;
            var aboveOther = y < corners[j].Y;
            var left = ex * wy > ey * wx;
            if ((below && aboveOther && left) || (!below && !aboveOther && !left)) sign = -sign;
        }
        return sign * Math.Sqrt(d);
    };

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        var d = double.MaxValue;
        foreach (var shape in shapes) d = Math.Min(d, shape(x, y));
        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => (x, y) => Math.Max(a(x, y), b(x, y));

    public static Shape Subtract(Shape a, Shape b) => (x, y) => Math.Max(a(x, y), -b(x, y));

    /// <summary>The shape turned by <paramref name="degrees"/> (clockwise on screen) about (cx, cy).</summary>
    public static Shape Rotated(Shape shape, double cx, double cy, double degrees)
    {
        var a = -degrees * Math.PI / 180;
        var cos = Math.Cos(a);
        var sin = Math.Sin(a);
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            return shape(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        };
    }

    /// <summary>The shape enlarged <paramref name="factor"/> times about the origin: a shape drawn in units of a picture's side, for instance.</summary>
    public static Shape Scaled(Shape shape, double factor) => (x, y) => shape(x / factor, y / factor) * factor;

    private static double Length(double x, double y) => Math.Sqrt(x * x + y * y);

    private static double Square(double v) => v * v;
}
