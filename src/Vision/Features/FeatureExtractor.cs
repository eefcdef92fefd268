using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Feria.Vision.Features;

/// <summary>Finds ORB keypoints and descriptors in gray pictures. One instance per thread.</summary>
internal sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;

    /// <param name="maxFeatures">How many of the strongest keypoints to keep.</param>
    /// <param name="fastThreshold">Corner contrast needed; lower finds more corners in soft, blurred frames.</param>
    public FeatureExtractor(int maxFeatures, int fastThreshold = 20)
    {
        _orb = ORB.Create(maxFeatures, scaleFactor: 1.2f, nLevels: 8, edgeThreshold: 31, firstLevel: 0, wtaK: 2,
            scoreType: ORBScoreType.Harris, patchSize: 31, fastThreshold: fastThreshold);
    }

    public PlaneFeatures Extract(Mat gray, Mat? mask = null)
    {
        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, mask is null ? null : (InputArray)mask, out var keypoints, descriptors);
        if (descriptors.Empty() || keypoints.Length == 0) return PlaneFeatures.Empty;
        var bytes = new byte[keypoints.Length * PlaneFeatures.WordsPerDescriptor * sizeof(ulong)];
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        var words = new ulong[keypoints.Length * PlaneFeatures.WordsPerDescriptor];
        Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        return new PlaneFeatures(keypoints.Select(k => k.Pt).ToArray(), words);
    }

    public void Dispose() => _orb.Dispose();
}
