using System.Numerics;

namespace Feria.Tools.ShellPictures;

/// <summary>The shapes the pictures are drawn from, and the ways of combining them.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => Length(x - cx, y - cy) - r;

    public static Shape Ring(float cx, float cy, float r, float thickness) => (x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - thickness / 2;

    /// <summary>A rectangle centred on (cx, cy) with half sizes and rounded corners.</summary>
    public static Shape Box(float cx, float cy, float halfWidth, float halfHeight, float radius = 0) => (x, y) =>
    {
        var qx = MathF.Abs(x - cx) - halfWidth + radius;
        var qy = MathF.Abs(y - cy) - halfHeight + radius;
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    /// <summary>A line from (x1, y1) to (x2, y2) with round ends.</summary>
    public static Shape Line(float x1, float y1, float x2, float y2, float thickness) => (x, y) =>
    {
        var p = new Vector2(x - x1, y - y1);
        var d = new Vector2(x2 - x1, y2 - y1);
        var h = Math.Clamp(Vector2.Dot(p, d) / MathF.Max(d.LengthSquared(), 1e-6f), 0, 1);
        return (p - d * h).Length() - thickness / 2;
    };

    /// <summary>A part of a ring from one angle to another (degrees, clockwise from the right), with round ends.</summary>
    public static Shape Arc(float cx, float cy, float r, float thickness, float fromDegrees, float toDegrees)
    {
        var from = fromDegrees * MathF.PI / 180;
        var to = toDegrees * MathF.PI / 180;
        var startX = cx + r * MathF.Cos(from);
        var startY = cy + r * MathF.Sin(from);
        var endX = cx + r * MathF.Cos(to);
        var endY = cy + r * MathF.Sin(to);
        return (x, y) =>
        {
            var angle = MathF.Atan2(y - cy, x - cx);
            while (angle < from) angle += 2 * MathF.PI;
            if (angle <= to) return MathF.Abs(Length(x - cx, y - cy) - r) - thickness / 2;
            return MathF.Min(Length(x - startX, y - startY), Length(x - endX, y - endY)) - thickness / 2;
        };
    }

    /// <summary>A polygon through the given corners, in order.</summary>
    public static Shape Polygon(params Vector2[] corners) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, corners[0]);
        var sign = 1f;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i, i++)
        {
            var e = corners[j] - corners[i];
            var w = p - corners[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= corners[i].Y;
            var c2 = p.Y < corners[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    };

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Shape Subtract(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>The shape turned by <paramref name="degrees"/> (clockwise) about (cx, cy).</summary>
    public static Shape Rotated(Shape shape, float cx, float cy, float degrees)
    {
        var a = -degrees * MathF.PI / 180;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            return shape(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        };
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
}
