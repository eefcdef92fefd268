using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>
/// How bright a drawn scene comes out: the hall's own light, and the torch, which lifts the shadows and the middle
/// tones along a curve that leaves white at white, so a lit picture is brighter without being washed out.
/// </summary>
internal static class Lighting
{
    /// <summary>The torch's light on top of the hall's, up to full brightness.</summary>
    public const double TorchGain = 1.12;

    /// <summary>The torch's tone curve: out = in ^ this (0 to 1), which brightens everything but black and white.</summary>
    public const double TorchGamma = 0.72;

    private static readonly Lazy<Mat> TorchCurve = new(() =>
    {
        var curve = new Mat(1, 256, MatType.CV_8UC1);
        for (var i = 0; i < 256; i++) curve.Set(0, i, (byte)Math.Round(255 * Math.Pow(i / 255.0, TorchGamma)));
        return curve;
    });

    /// <summary>Scales the picture's brightness in place by <paramref name="gain"/>, and with the torch on lifts it along the torch's curve.</summary>
    public static void Apply(Mat picture, double gain, bool torch)
    {
        var alpha = torch ? Math.Min(1, gain * TorchGain) : gain;
        if (Math.Abs(alpha - 1) > 1e-9) picture.ConvertTo(picture, -1, alpha, 0);
        if (torch) Cv2.LUT(picture, TorchCurve.Value, picture);
    }
}
