using OpenCvSharp;

namespace Feria.Vision.Features;

/// <summary>ORB keypoints of one picture: their positions and their 256-bit descriptors, four 64-bit words each.</summary>
internal sealed class PlaneFeatures
{
    public const int WordsPerDescriptor = 4;

    /// <summary>Bits of one descriptor: no two descriptors are farther apart.</summary>
    public const int Bits = 256;

    public PlaneFeatures(Point2f[] points, ulong[] descriptors)
    {
        if (descriptors.Length != points.Length * WordsPerDescriptor) throw new ArgumentException("one descriptor per point");
        Points = points;
        Descriptors = descriptors;
    }

    public static PlaneFeatures Empty { get; } = new([], []);

    public Point2f[] Points { get; }

    public ulong[] Descriptors { get; }

    public int Count => Points.Length;

    public ReadOnlySpan<ulong> Descriptor(int index) => Descriptors.AsSpan(index * WordsPerDescriptor, WordsPerDescriptor);

    /// <summary>These of the features, in this order.</summary>
    public PlaneFeatures Only(IReadOnlyList<int> these)
    {
        var descriptors = new ulong[these.Count * WordsPerDescriptor];
        var points = new Point2f[these.Count];
        for (var k = 0; k < these.Count; k++)
        {
            Descriptor(these[k]).CopyTo(descriptors.AsSpan(k * WordsPerDescriptor));
            points[k] = Points[these[k]];
        }
        return new PlaneFeatures(points, descriptors);
    }

    /// <summary>The first <paramref name="count"/> of these features.</summary>
    public PlaneFeatures First(int count) =>
        count == Count ? this : new(Points[..count], Descriptors[..(count * WordsPerDescriptor)]);

    /// <summary>These features followed by another set's, for pictures described at several sizes.</summary>
    public PlaneFeatures Concat(PlaneFeatures other) => new([.. Points, .. other.Points], [.. Descriptors, .. other.Descriptors]);
}
