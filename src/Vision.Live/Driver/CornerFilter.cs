using System.Numerics;
using Feria.Vision.Geometry;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// Steadies a tracked target's four corners (frame pixels) with a One Euro filter per coordinate, so the AR stand
/// placed from them does not wobble while the phone is still and keeps up when it moves.
/// </summary>
public sealed class CornerFilter
{
    /// <summary>Cut-off at rest, in hertz.</summary>
    public const double RestCutoff = 0.6;

    /// <summary>Rise of the cut-off per pixel a second of movement.</summary>
    public const double SpeedCoefficient = 0.03;

    private readonly OneEuroFilter[] _filters = [.. Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(RestCutoff, SpeedCoefficient))];
    private TimeSpan? _last;

    /// <summary>The steadied corners for corners seen at <paramref name="time"/>.</summary>
    public Quad Next(Quad corners, TimeSpan time)
    {
        var seconds = _last is { } last ? (time - last).TotalSeconds : 0;
        _last = time;
        var c = corners.Corners;
        var steady = new Vector2[4];
        for (var i = 0; i < 4; i++)
            steady[i] = new Vector2((float)_filters[2 * i].Next(c[i].X, seconds), (float)_filters[2 * i + 1].Next(c[i].Y, seconds));
        return new Quad(steady[0], steady[1], steady[2], steady[3]);
    }

    public void Reset()
    {
        _last = null;
        foreach (var filter in _filters) filter.Reset();
    }
}
