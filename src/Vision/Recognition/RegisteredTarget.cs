using Feria.Vision.Features;
using Feria.Vision.Frames;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// A recognition target ready for matching and tracking: its names and metadata, its tracking
/// rating and the ORB features of its picture. Positions on the target are pixels of its
/// picture after shrinking to at most <see cref="PictureSide"/> on its longer side.
/// </summary>
public sealed class RegisteredTarget
{
    /// <summary>Longest side of the picture the features are taken from; larger pictures are shrunk.</summary>
    public const int PictureSide = 480;

    /// <summary>
    /// The picture is described at its own size and at two smaller sizes, so that it is also found when
    /// it fills only a small part of a frame, beyond the reach of ORB's own pyramid.
    /// </summary>
    private static readonly (double Scale, int Features)[] Sizes = [(1.0, 400), (0.6, 250), (0.36, 150)];

    private RegisteredTarget(RecognitionTarget source, int width, int height, PlaneFeatures features)
    {
        Name = source.Name;
        UniqueId = source.UniqueId;
        Metadata = source.Metadata;
        Width = width;
        Height = height;
        Features = features;
        TrackingRating = Recognition.TrackingRating.Compute(features, width, height);
    }

    public string Name { get; }
    public string UniqueId { get; }
    public string? Metadata { get; }

    /// <summary>0 (cannot be tracked) to 5 (rich in distinct features all over).</summary>
    public int TrackingRating { get; }

    /// <summary>Width of the target picture, in the pixels that target positions are measured in.</summary>
    public int Width { get; }

    public int Height { get; }

    public int FeatureCount => Features.Count;

    internal PlaneFeatures Features { get; }

    /// <summary>Decodes the picture and computes its features and rating.</summary>
    /// <exception cref="FormatException">The picture is not PNG or JPEG.</exception>
    public static RegisteredTarget Create(RecognitionTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(target.UniqueId);
        using var decoded = FrameMats.Decode(target.Picture, gray: true);
        var scale = Math.Min(1.0, (double)PictureSide / Math.Max(decoded.Cols, decoded.Rows));
        using var picture = scale < 1 ? FrameMats.Resize(decoded, scale) : decoded.Clone();
        var features = PlaneFeatures.Empty;
        foreach (var (size, count) in Sizes)
        {
            using var extractor = new FeatureExtractor(count);
            using var scaled = size < 1 ? FrameMats.Resize(picture, size) : picture.Clone();
            var found = extractor.Extract(scaled);
            var back = (float)picture.Cols / scaled.Cols;
            features = features.Concat(new PlaneFeatures(found.Points.Select(p => new Point2f(p.X * back, p.Y * back)).ToArray(), found.Descriptors));
        }
        return new RegisteredTarget(target, picture.Cols, picture.Rows, features);
    }
}
