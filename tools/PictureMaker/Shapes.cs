namespace Feria.PictureMaker;

/// <summary>Basic shapes and their combinations, in unit coordinates with y down.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => Sq(x - cx) + Sq(y - cy) <= r * r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1;

    public static Shape Ring(float cx, float cy, float inner, float outer) => Circle(cx, cy, outer).Except(Circle(cx, cy, inner));

    public static Shape Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    public static Shape RoundedRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        var dx = x < x0 + r ? x0 + r - x : x > x1 - r ? x - (x1 - r) : 0;
        var dy = y < y0 + r ? y0 + r - y : y > y1 - r ? y - (y1 - r) : 0;
        return dx * dx + dy * dy <= r * r;
    };

    /// <summary>A line from (x0, y0) to (x1, y1) of the given width with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => (x, y) =>
    {
        float vx = x1 - x0, vy = y1 - y0;
        var t = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy), 0, 1);
        return Sq(x - (x0 + t * vx)) + Sq(y - (y0 + t * vy)) <= Sq(width / 2);
    };

    /// <summary>A closed polygon (even-odd rule) through the points x0, y0, x1, y1, ...</summary>
    public static Shape Polygon(params float[] points) => (x, y) =>
    {
        var inside = false;
        for (int i = 0, j = points.Length - 2; i < points.Length; j = i, i += 2)
        {
            float xi = points[i], yi = points[i + 1], xj = points[j], yj = points[j + 1];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    };

    /// <summary>The part of a ring between two angles in degrees (0 is to the right, angles grow clockwise on screen).</summary>
    public static Shape Arc(float cx, float cy, float inner, float outer, float fromDegrees, float toDegrees) =>
        Ring(cx, cy, inner, outer).And((x, y) =>
        {
            var angle = MathF.Atan2(y - cy, x - cx) * 180 / MathF.PI;
            if (angle < 0) angle += 360;
            return fromDegrees <= toDegrees ? angle >= fromDegrees && angle <= toDegrees : angle >= fromDegrees || angle <= toDegrees;
        });

    public static Shape Or(this Shape a, Shape b) => (x, y) => a(x, y) || b(x, y);

    public static Shape And(this Shape a, Shape b) => (x, y) => a(x, y) && b(x, y);

    public static Shape Except(this Shape a, Shape b) => (x, y) => a(x, y) && !b(x, y);

    public static Shape Any(params Shape[] shapes) => (x, y) => shapes.Any(s => s(x, y));

    private static float Sq(float v) => v * v;
}
