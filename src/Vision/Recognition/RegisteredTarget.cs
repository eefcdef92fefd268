using System.Buffers.Binary;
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

    /// <summary>
    /// Longer sides at which the picture is described for recognition, from its own resolution where it has it (so
    /// that a close view finds the fine detail a far one cannot see), down to a small share of a frame; and how many
    /// features each gives.
    /// </summary>
    private static readonly (int Side, int Features)[] RecognitionSizes = [(1280, 300), (800, 300), (220, 200), (110, 100)];

    /// <summary>
    /// Views of the picture tilted away from the camera, simulated at registration: the picture compressed by
    /// <c>Tilt</c> across the direction <c>AngleDegrees</c> (a tilt of 1.7 is a view 54 degrees off its front), so
    /// that its features are also those an oblique camera sees; at which longer side, and how many features each gives.
    /// (Tilted views of smaller copies gave features so plain that other logos matched them: 2 false matches in 120
    /// frames at 10,000 targets.)
    /// </summary>
    private static readonly (double Tilt, double AngleDegrees, int Side, int Features)[] Tilts =
        [(1.7, 0, 480, 150), (1.7, 90, 480, 150), (1.7, 45, 480, 120), (1.7, 135, 480, 120)];

    // "FRF3": the layout of saved features (sizes, how many are the tracker's, then the count, points and descriptors), all little-endian.
    private const uint SavedMagic = 0x33465246;

    private RegisteredTarget(RecognitionTarget source, int width, int height, int trackingCount, PlaneFeatures recognitionFeatures)
        : this(source.Name, source.UniqueId, source.Metadata, width, height, trackingCount, recognitionFeatures)
    {
    }

    private RegisteredTarget(string name, string uniqueId, string? metadata, int width, int height, int trackingCount, PlaneFeatures recognitionFeatures)
    {
        Name = name;
        UniqueId = uniqueId;
        Metadata = metadata;
        Width = width;
        Height = height;
        FeatureCount = trackingCount;
        _positions = Pack(recognitionFeatures.Points);
        _recognitionDescriptors = recognitionFeatures.Descriptors;
        var features = recognitionFeatures.First(trackingCount);
        DistinctiveFeatures = Recognition.TrackingRating.Distinctive(features);
        TrackingRating = Recognition.TrackingRating.Compute(features, DistinctiveFeatures, width, height);
    }

    public string Name { get; }
    public string UniqueId { get; }
    public string? Metadata { get; }

    /// <summary>0 (cannot be tracked) to 5 (rich in distinct features all over).</summary>
    public int TrackingRating { get; }

    /// <summary>Width of the target picture, in the pixels that target positions are measured in.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>How many features the tracker detects the target by.</summary>
    public int FeatureCount { get; }

    /// <summary>
    /// The picture the features were taken from, gray, <see cref="Width"/> x <see cref="Height"/>: kept only when
    /// asked for at <see cref="Create"/> (a tracker aligns its detections with it); null otherwise.
    /// </summary>
    public Frame? Picture { get; private init; }

    /// <summary>
    /// The features the tracker detects the target by: the first <see cref="FeatureCount"/> of the recognition
    /// features, so that they are kept once, with those.
    /// </summary>
    internal PlaneFeatures Features => RecognitionFeatures.First(FeatureCount);

    /// <summary>Which of <see cref="Features"/> have no look-alike elsewhere on the picture.</summary>
    internal bool[] DistinctiveFeatures { get; }

    /// <summary>Where the features the recognition index holds are on the target (their descriptors may be held by the index alone).</summary>
    internal Point2f[] RecognitionPoints
    {
        get
        {
            var points = new Point2f[_positions.Length / 2];
            for (var i = 0; i < points.Length; i++) points[i] = new Point2f(_positions[2 * i] / PositionSteps, _positions[2 * i + 1] / PositionSteps);
            return points;
        }
    }

    /// <summary>How many features the recognition index holds of the target.</summary>
    internal int RecognitionFeatureCount => _positions.Length / 2;

    /// <summary>Steps per pixel the positions are kept in: a 128th of a pixel, so that 16 bits reach past <see cref="PictureSide"/>.</summary>
    private const float PositionSteps = 128;

    /// <summary>The recognition features' positions, x then y, in 128ths of a pixel: half the room of floats, for a catalogue's many.</summary>
    private readonly ushort[] _positions;

    private static ushort[] Pack(Point2f[] points)
    {
        var packed = new ushort[points.Length * 2];
        for (var i = 0; i < points.Length; i++)
        {
            packed[2 * i] = (ushort)Math.Clamp(MathF.Round(points[i].X * PositionSteps), 0, ushort.MaxValue);
            packed[2 * i + 1] = (ushort)Math.Clamp(MathF.Round(points[i].Y * PositionSteps), 0, ushort.MaxValue);
        }
        return packed;
    }

    /// <summary>
    /// The features the recognition index holds and recognition verifies by: more sizes and tilted views. Their
    /// descriptors are the target's own until a matcher registers it; from then on the matcher's index keeps the only
    /// copy (a catalogue's largest part), and they are gathered from it, until the matcher removes the target.
    /// </summary>
    internal PlaneFeatures RecognitionFeatures
    {
        get
        {
            lock (_descriptorsGate)
            {
                if (_recognitionDescriptors is { } own) return new PlaneFeatures(RecognitionPoints, own);
                return new PlaneFeatures(RecognitionPoints, _holder!.RecognitionDescriptorsOf(this));
            }
        }
    }

    private readonly Lock _descriptorsGate = new();
    private ulong[]? _recognitionDescriptors;
    private RecognitionMatcher? _holder;

    /// <summary>Lets the matcher, whose index now holds a copy of the recognition descriptors, keep the only one (if the target still has its own).</summary>
    internal void HandOverRecognitionDescriptors(RecognitionMatcher holder)
    {
        lock (_descriptorsGate)
        {
            if (_recognitionDescriptors is null) return;
            (_recognitionDescriptors, _holder) = (null, holder);
        }
    }

    /// <summary>The descriptors back from the matcher that held them, as it removes the target from its index.</summary>
    internal void TakeBackRecognitionDescriptors(RecognitionMatcher holder, ulong[] descriptors)
    {
        lock (_descriptorsGate)
        {
            if (_holder != holder) return;
            (_recognitionDescriptors, _holder) = (descriptors, null);
        }
    }

    /// <summary>Whether the matcher given holds this target's recognition descriptors.</summary>
    internal bool RecognitionDescriptorsHeldBy(RecognitionMatcher holder)
    {
        lock (_descriptorsGate) return _holder == holder;
    }

    /// <summary>Decodes the picture and computes its features and rating.</summary>
    /// <param name="keepPicture">Whether the target keeps its gray picture (<see cref="Picture"/>), for a tracker; an index's targets do not.</param>
    /// <exception cref="FormatException">The picture is not PNG or JPEG.</exception>
    public static RegisteredTarget Create(RecognitionTarget target, bool keepPicture = false)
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
        return new RegisteredTarget(target, picture.Cols, picture.Rows, features.Count, DescribeForRecognition(decoded, picture.Cols, features))
        {
            Picture = keepPicture ? FrameMats.ToFrame(picture, FramePixelFormat.Gray8, TimeSpan.Zero) : null,
        };
    }

    /// <summary>
    /// The picture's size and the features (how many of them the tracker's), for keeping beside the picture: made by
    /// <see cref="FeaturePipeline.Version"/>, read back by <see cref="FromSavedFeatures"/> without decoding the picture again.
    /// </summary>
    public byte[] SaveFeatures()
    {
        var recognition = RecognitionFeatures;
        var saved = new byte[16 + SavedLength(recognition)];
        var span = saved.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, SavedMagic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], FeatureCount);
        Write(span, 16, recognition);
        return saved;
    }

    /// <summary>A target from features saved by <see cref="SaveFeatures"/>, without its picture.</summary>
    /// <exception cref="FormatException">The bytes are no saved features, or cut short.</exception>
    public static RegisteredTarget FromSavedFeatures(string name, string uniqueId, string? metadata, ReadOnlySpan<byte> saved)
    {
        ArgumentException.ThrowIfNullOrEmpty(uniqueId);
        ArgumentNullException.ThrowIfNull(name);
        if (saved.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(saved) != SavedMagic) throw new FormatException("These are no saved features.");
        var width = BinaryPrimitives.ReadInt32LittleEndian(saved[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(saved[8..]);
        var tracking = BinaryPrimitives.ReadInt32LittleEndian(saved[12..]);
        if (width is <= 0 or > PictureSide || height is <= 0 or > PictureSide) throw new FormatException("The saved features' picture size is out of bounds.");
        var at = 16;
        var recognition = Read(saved, ref at);
        if (recognition.Count > PostingList.MaximumFeatures) throw new FormatException("The saved features have more recognition features than a target may.");
        if (tracking < 0 || tracking > recognition.Count) throw new FormatException("The saved features name more tracking features than they hold.");
        if (at != saved.Length) throw new FormatException("The saved features run on past their end.");
        return new RegisteredTarget(name, uniqueId, metadata, width, height, tracking, recognition);
    }

    private static int SavedLength(PlaneFeatures features) => 4 + (features.Count * 8) + (features.Descriptors.Length * 8);

    private static int Write(Span<byte> span, int at, PlaneFeatures features)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], features.Count);
        at += 4;
        foreach (var point in features.Points)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], point.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], point.Y);
            at += 8;
        }
        foreach (var word in features.Descriptors)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(span[at..], word);
            at += 8;
        }
        return at;
    }

    private static PlaneFeatures Read(ReadOnlySpan<byte> saved, ref int at)
    {
        if (saved.Length - at < 4) throw new FormatException("The saved features are cut short.");
        var count = BinaryPrimitives.ReadInt32LittleEndian(saved[at..]);
        at += 4;
        if (count < 0 || saved.Length - at < (long)count * (8 + (PlaneFeatures.WordsPerDescriptor * 8))) throw new FormatException("The saved features are cut short.");
        var points = new Point2f[count];
        var descriptors = new ulong[count * PlaneFeatures.WordsPerDescriptor];
        if (BitConverter.IsLittleEndian)
        {
            // The saved layout is the memory's own: copied in two blocks, as a start reads thousands of these.
            saved.Slice(at, count * 8).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(points.AsSpan()));
            at += count * 8;
            saved.Slice(at, descriptors.Length * 8).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(descriptors.AsSpan()));
            at += descriptors.Length * 8;
            return new PlaneFeatures(points, descriptors);
        }
        for (var i = 0; i < count; i++, at += 8)
            points[i] = new Point2f(BinaryPrimitives.ReadSingleLittleEndian(saved[at..]), BinaryPrimitives.ReadSingleLittleEndian(saved[(at + 4)..]));
        for (var i = 0; i < descriptors.Length; i++, at += 8) descriptors[i] = BinaryPrimitives.ReadUInt64LittleEndian(saved[at..]);
        return new PlaneFeatures(points, descriptors);
    }

    /// <summary>
    /// The recognition features of the picture, positions in the pixels of its <paramref name="width"/>-wide copy: the
    /// tracker's first, all of them, then those of the other sizes and views that do not repeat an earlier one.
    /// </summary>
    private static PlaneFeatures DescribeForRecognition(Mat decoded, int width, PlaneFeatures tracking)
    {
        var longer = Math.Max(decoded.Cols, decoded.Rows);
        var parts = new List<PlaneFeatures> { tracking };
        var largestDone = false;
        foreach (var (side, count) in RecognitionSizes)
        {
            // Sizes at or beyond the picture's own resolution add nothing; its own is described once, in their place.
            if (side >= longer && largestDone) continue;
            var scale = Math.Min(1.0, (double)side / longer);
            if (side >= longer) largestDone = true;
            using var scaled = scale < 1 ? FrameMats.Resize(decoded, scale) : decoded.Clone();
            using var extractor = new FeatureExtractor(count);
            var found = extractor.Extract(scaled);
            var back = (float)width / scaled.Cols;
            parts.Add(new PlaneFeatures([.. found.Points.Select(p => new Point2f(p.X * back, p.Y * back))], found.Descriptors));
        }
        foreach (var (tilt, angle, side, count) in Tilts)
        {
            var scale = Math.Min(1.0, (double)side / longer);
            using var scaled = scale < 1 ? FrameMats.Resize(decoded, scale) : decoded.Clone();
            using var extractor = new FeatureExtractor(count);
            parts.Add(TiltedFeatures(scaled, tilt, angle, extractor, (double)width / scaled.Cols));
        }
        return WithoutRepeats(parts.Aggregate(PlaneFeatures.Empty, (all, part) => all.Concat(part)), tracking.Count);
    }

    /// <summary>Target pixels within which a feature of another size or view repeats an earlier one.</summary>
    internal const float RepeatRadius = 2;

    /// <summary>Bits (of 256) within which a feature at the same spot repeats an earlier one.</summary>
    internal const int RepeatDistance = 30;

    /// <summary>
    /// The features without those that repeat an earlier one (the same spot seen at a neighbouring size or view, with
    /// nearly the same descriptor): a frame descriptor that would vote for the one votes for the other, and ORB's own
    /// pyramid finds the same corners at several of the sizes.
    /// </summary>
    /// <param name="kept">How many of the first features are kept whatever they repeat (the tracker's, which it needs all of).</param>
    private static PlaneFeatures WithoutRepeats(PlaneFeatures features, int kept)
    {
        const float cell = RepeatRadius;
        var grid = new Dictionary<(int, int), List<int>>();
        var keep = new List<int>(features.Count);
        for (var i = 0; i < features.Count; i++)
        {
            var p = features.Points[i];
            int cx = (int)MathF.Floor(p.X / cell), cy = (int)MathF.Floor(p.Y / cell);
            var repeats = false;
            for (var y = cy - 1; y <= cy + 1 && !repeats && i >= kept; y++)
            for (var x = cx - 1; x <= cx + 1 && !repeats; x++)
            {
                if (!grid.TryGetValue((x, y), out var here)) continue;
                foreach (var k in here)
                {
                    float dx = features.Points[k].X - p.X, dy = features.Points[k].Y - p.Y;
                    if (dx * dx + dy * dy > RepeatRadius * RepeatRadius) continue;
                    if (HammingNeighbours.Distance(features.Descriptor(i), features.Descriptor(k)) > RepeatDistance) continue;
                    repeats = true;
                    break;
                }
            }
            if (repeats) continue;
            keep.Add(i);
            if (!grid.TryGetValue((cx, cy), out var cellList)) grid[(cx, cy)] = cellList = [];
            cellList.Add(i);
        }
        if (keep.Count == features.Count) return features;
        var descriptors = new ulong[keep.Count * PlaneFeatures.WordsPerDescriptor];
        for (var i = 0; i < keep.Count; i++) features.Descriptor(keep[i]).CopyTo(descriptors.AsSpan(i * PlaneFeatures.WordsPerDescriptor));
        return new PlaneFeatures([.. keep.Select(k => features.Points[k])], descriptors);
    }

    /// <summary>
    /// Features of the picture as seen tilted: turned by the angle, softened across and squeezed across by the tilt (as
    /// a camera's lens would see it), described, and their positions brought back to the upright picture and scaled by
    /// <paramref name="back"/>.
    /// </summary>
    private static PlaneFeatures TiltedFeatures(Mat picture, double tilt, double angleDegrees, FeatureExtractor extractor, double back)
    {
        var a = angleDegrees * Math.PI / 180;
        double cos = Math.Cos(a), sin = Math.Sin(a);
        var corners = new[] { (0.0, 0.0), (picture.Cols, 0.0), (picture.Cols, picture.Rows), (0.0, picture.Rows) }
            .Select(c => (X: cos * c.Item1 - sin * c.Item2, Y: sin * c.Item1 + cos * c.Item2)).ToArray();
        double minX = corners.Min(c => c.X), minY = corners.Min(c => c.Y);
        var turnedSize = new Size((int)Math.Ceiling(corners.Max(c => c.X) - minX), (int)Math.Ceiling(corners.Max(c => c.Y) - minY));
        using var turn = new Mat(2, 3, MatType.CV_64FC1);
        turn.Set(0, 0, cos); turn.Set(0, 1, -sin); turn.Set(0, 2, -minX);
        turn.Set(1, 0, sin); turn.Set(1, 1, cos); turn.Set(1, 2, -minY);

        using var turned = new Mat();
        Cv2.WarpAffine(picture, turned, turn, turnedSize, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var inside = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var turnedMask = new Mat();
        Cv2.WarpAffine(inside, turnedMask, turn, turnedSize, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        Cv2.GaussianBlur(turned, turned, new Size(0, 0), 0.8 * Math.Sqrt(tilt * tilt - 1), 0.01);

        var squeezedSize = new Size(Math.Max(1, (int)Math.Round(turnedSize.Width / tilt)), turnedSize.Height);
        using var squeezed = new Mat();
        using var mask = new Mat();
        Cv2.Resize(turned, squeezed, squeezedSize, interpolation: InterpolationFlags.Linear);
        Cv2.Resize(turnedMask, mask, squeezedSize, interpolation: InterpolationFlags.Nearest);
        // Keypoints near the picture's edge would describe the black around it.
        Cv2.Erode(mask, mask, null, iterations: 8);
        var found = extractor.Extract(squeezed, mask);

        var stretch = (double)turnedSize.Width / squeezedSize.Width;
        var points = found.Points.Select(p =>
        {
            double x = p.X * stretch + minX, y = p.Y + minY;
            return new Point2f((float)((cos * x + sin * y) * back), (float)((-sin * x + cos * y) * back));
        }).ToArray();
        return new PlaneFeatures(points, found.Descriptors);
    }
}
