using System.Numerics;

namespace Feria.Vision.Geometry;

/// <summary>Where a flat rectangular target's four corners lie in a frame, in pixels.</summary>
public sealed record Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    /// <summary>The corners in order: top left, top right, bottom right, bottom left.</summary>
    public IReadOnlyList<Vector2> Corners => [TopLeft, TopRight, BottomRight, BottomLeft];

    public Vector2 Center => (TopLeft + TopRight + BottomRight + BottomLeft) / 4f;

    /// <summary>Area with sign: positive when the corners run clockwise on screen (y pointing down), as a target seen from the front does.</summary>
    public double SignedArea => SignedAreaOf(Corners);

    /// <summary>True when no corner bends inwards and the corners keep the target's clockwise order.</summary>
    public bool IsConvexAndFacing
    {
        get
        {
            var c = Corners;
            for (var i = 0; i < 4; i++)
            {
                Vector2 a = c[i], b = c[(i + 1) % 4], d = c[(i + 2) % 4];
                var cross = (double)(b.X - a.X) * (d.Y - b.Y) - (double)(b.Y - a.Y) * (d.X - b.X);
                if (cross <= 0) return false;
            }
            return true;
        }
    }

    /// <summary>The share of this quad's area that lies inside a frame of the given size, 0 to 1.</summary>
    public double VisibleFraction(int frameWidth, int frameHeight)
    {
        var whole = Math.Abs(SignedArea);
        if (whole <= 0) return 0;
        var inside = ClipToRectangle(Corners, frameWidth, frameHeight);
        return Math.Clamp(Math.Abs(SignedAreaOf(inside)) / whole, 0, 1);
    }

    /// <summary>Whether the point lies inside the quad (taken as convex) or within <paramref name="margin"/> pixels of its edges.</summary>
    public bool IsNear(Vector2 point, float margin)
    {
        var c = Corners;
        int positive = 0, negative = 0;
        for (var i = 0; i < 4; i++)
        {
            Vector2 a = c[i], b = c[(i + 1) % 4];
            var edge = b - a;
            var cross = (double)edge.X * (point.Y - a.Y) - (double)edge.Y * (point.X - a.X);
            if (cross > 0) positive++;
            else if (cross < 0) negative++;
            // Distance to the edge's segment.
            var length = edge.LengthSquared();
            var t = length > 0 ? Math.Clamp(Vector2.Dot(point - a, edge) / length, 0f, 1f) : 0f;
            if (Vector2.Distance(point, a + t * edge) <= margin) return true;
        }
        return positive == 0 || negative == 0;
    }

    /// <summary>The largest distance between matching corners of the two quads.</summary>
    public double MaxCornerDistance(Quad other)
    {
        var a = Corners;
        var b = other.Corners;
        double worst = 0;
        for (var i = 0; i < 4; i++) worst = Math.Max(worst, Vector2.Distance(a[i], b[i]));
        return worst;
    }

    /// <summary>The quad with every corner multiplied by a factor, for moving between frame sizes.</summary>
    public Quad Scaled(float factor) => new(TopLeft * factor, TopRight * factor, BottomRight * factor, BottomLeft * factor);

    private static double SignedAreaOf(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            Vector2 a = polygon[i], b = polygon[(i + 1) % polygon.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    // Sutherland-Hodgman against the four frame edges.
    private static List<Vector2> ClipToRectangle(IReadOnlyList<Vector2> polygon, int width, int height)
    {
        var current = new List<Vector2>(polygon);
        current = ClipEdge(current, p => p.X >= 0, (a, b) => Cross(a, b, (0 - a.X) / (b.X - a.X)));
        current = ClipEdge(current, p => p.X <= width, (a, b) => Cross(a, b, (width - a.X) / (b.X - a.X)));
        current = ClipEdge(current, p => p.Y >= 0, (a, b) => Cross(a, b, (0 - a.Y) / (b.Y - a.Y)));
        current = ClipEdge(current, p => p.Y <= height, (a, b) => Cross(a, b, (height - a.Y) / (b.Y - a.Y)));
        return current;
    }

    private static Vector2 Cross(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    private static List<Vector2> ClipEdge(List<Vector2> polygon, Func<Vector2, bool> inside, Func<Vector2, Vector2, Vector2> intersect)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        for (var i = 0; i < polygon.Count; i++)
        {
            Vector2 current = polygon[i], previous = polygon[(i + polygon.Count - 1) % polygon.Count];
            bool currentIn = inside(current), previousIn = inside(previous);
            if (currentIn)
            {
                if (!previousIn) result.Add(intersect(previous, current));
                result.Add(current);
            }
            else if (previousIn)
            {
                result.Add(intersect(previous, current));
            }
        }
        return result;
    }
}
