using System.Numerics;

namespace Feria.Vision.Geometry;

/// <summary>A 3 x 3 projective map from a target picture's pixels to a frame's pixels, row by row.</summary>
public sealed class Homography
{
    private readonly double[] _m;

    public Homography(IReadOnlyList<double> elements)
    {
        if (elements.Count != 9) throw new ArgumentException("a homography has 9 elements", nameof(elements));
        _m = [.. elements];
    }

    /// <summary>The nine elements, row by row.</summary>
    public IReadOnlyList<double> Elements => _m;

    public Vector2 Project(Vector2 point)
    {
        var w = _m[6] * point.X + _m[7] * point.Y + _m[8];
        var x = (_m[0] * point.X + _m[1] * point.Y + _m[2]) / w;
        var y = (_m[3] * point.X + _m[4] * point.Y + _m[5]) / w;
        return new Vector2((float)x, (float)y);
    }

    /// <summary>Where the corners of a target picture of the given size land.</summary>
    public Quad ProjectRectangle(float width, float height) => new(
        Project(new Vector2(0, 0)), Project(new Vector2(width, 0)),
        Project(new Vector2(width, height)), Project(new Vector2(0, height)));

    /// <summary>This map followed by a uniform scaling of the frame, for moving between frame sizes.</summary>
    public Homography ThenScaled(double factor) =>
        new([_m[0] * factor, _m[1] * factor, _m[2] * factor, _m[3] * factor, _m[4] * factor, _m[5] * factor, _m[6], _m[7], _m[8]]);
}
