using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Feria.Vision.Features;

/// <summary>Finds ORB keypoints and descriptors in gray pictures. One instance per thread.</summary>
internal sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;
    private readonly FeatureSettings _settings;

    /// <param name="maxFeatures">How many of the strongest keypoints to keep.</param>
    /// <param name="fastThreshold">Corner contrast needed; lower finds more corners in soft, blurred frames.</param>
    public FeatureExtractor(int maxFeatures, int fastThreshold = 20) : this(new FeatureSettings(maxFeatures, fastThreshold))
    {
    }

    public FeatureExtractor(FeatureSettings settings)
    {
        _settings = settings;
        var found = settings.Spread ? settings.MaxFeatures * FeatureSettings.SpreadPool : settings.MaxFeatures;
        _orb = ORB.Create(found, scaleFactor: settings.ScaleFactor, nLevels: settings.Levels, edgeThreshold: 31, firstLevel: 0, wtaK: 2,
            scoreType: ORBScoreType.Harris, patchSize: 31, fastThreshold: settings.FastThreshold);
    }

    public PlaneFeatures Extract(Mat gray, Mat? mask = null)
    {
        using var descriptors = new Mat();
        KeyPoint[] keypoints;
        if (_settings.Spread)
        {
            var found = _orb.Detect(gray, mask);
            keypoints = SpreadOut(found, _settings.MaxFeatures, gray.Cols, gray.Rows);
            if (keypoints.Length == 0) return PlaneFeatures.Empty;
            _orb.Compute(gray, ref keypoints, descriptors);
        }
        else
        {
            _orb.DetectAndCompute(gray, mask is null ? null : (InputArray)mask, out keypoints, descriptors);
        }
        if (descriptors.Empty() || keypoints.Length == 0) return PlaneFeatures.Empty;
        var bytes = new byte[keypoints.Length * PlaneFeatures.WordsPerDescriptor * sizeof(ulong)];
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        var words = new ulong[keypoints.Length * PlaneFeatures.WordsPerDescriptor];
        Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        return new PlaneFeatures(keypoints.Select(k => k.Pt).ToArray(), words);
    }

    /// <summary>
    /// At most <paramref name="count"/> keypoints: first an equal share of the strongest of each cell of the picture
    /// that has any, then the strongest of the rest, so that a busy part of the picture cannot take them all.
    /// </summary>
    internal static KeyPoint[] SpreadOut(KeyPoint[] found, int count, int width, int height)
    {
        if (found.Length <= count) return found;
        const int cell = FeatureSettings.SpreadCell;
        int columns = width / cell + 1, rows = height / cell + 1;
        var byStrength = found.OrderByDescending(k => k.Response).ToArray();
        var inCell = new int[columns * rows];
        var cellOf = new int[byStrength.Length];
        for (var i = 0; i < byStrength.Length; i++)
        {
            var p = byStrength[i].Pt;
            cellOf[i] = Math.Clamp((int)(p.Y / cell), 0, rows - 1) * columns + Math.Clamp((int)(p.X / cell), 0, columns - 1);
            inCell[cellOf[i]]++;
        }
        var share = Math.Max(1, count / Math.Max(1, inCell.Count(n => n > 0)));
        var taken = new bool[byStrength.Length];
        var kept = new List<KeyPoint>(count);
        Array.Clear(inCell);
        for (var i = 0; i < byStrength.Length && kept.Count < count; i++)
        {
            if (inCell[cellOf[i]] >= share) continue;
            inCell[cellOf[i]]++;
            taken[i] = true;
            kept.Add(byStrength[i]);
        }
        for (var i = 0; i < byStrength.Length && kept.Count < count; i++)
            if (!taken[i]) kept.Add(byStrength[i]);
        return [.. kept];
    }

    public void Dispose() => _orb.Dispose();
}
