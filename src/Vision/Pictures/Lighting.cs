using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>How bright a drawn scene comes out: the hall's own light, and the torch, which lifts the whole picture.</summary>
internal static class Lighting
{
    public const double TorchGain = 1.3;
    public const double TorchLift = 28;

    /// <summary>Scales the picture's brightness in place by <paramref name="gain"/>, with the torch's lift on top when it is on.</summary>
    public static void Apply(Mat picture, double gain, bool torch)
    {
        double alpha = torch ? gain * TorchGain : gain, beta = torch ? TorchLift : 0;
        if (Math.Abs(alpha - 1) < 1e-9 && beta == 0) return;
        picture.ConvertTo(picture, -1, alpha, beta);
    }
}
