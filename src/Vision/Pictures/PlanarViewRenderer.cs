/*
 * Composes a synthetic camera frame. The background is copied to a three-channel canvas, then each
 * picture is warped onto its quad, later ones covering earlier ones. Blur and noise come last and
 * act on the whole canvas, so pictures and background look taken by one camera; noise follows blur
 * so that its grain stays sharp.
 */
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>Draws flat pictures into a background as a camera would see them, then softens and roughens the frame with blur and sensor noise.</summary>
public static class PlanarViewRenderer
{
    /// <summary>A frame of the background's size with each picture warped onto its corners, in order.</summary>
    public static Frame Render(Frame background, IEnumerable<(Frame Picture, Quad Corners)> pictures,
        double blurSigma, double noiseSigma, int noiseSeed, TimeSpan timestamp = default)
    {
        using var canvas = ToBgr(background);
        foreach (var (picture, corners) in pictures)
            Paste(canvas, picture, corners);
        // A size of 0 x 0 makes OpenCV derive the kernel from the sigma.
        if (blurSigma > 0.05) Cv2.GaussianBlur(canvas, canvas, new Size(0, 0), blurSigma);
        if (noiseSigma > 0) AddNoise(canvas, noiseSigma, noiseSeed);
        return FrameMats.ToFrame(canvas, FramePixelFormat.Bgr24, timestamp);
    }

    public static Frame Render(Frame background, Frame picture, Quad corners, double blurSigma, double noiseSigma, int noiseSeed, TimeSpan timestamp = default) =>
        Render(background, [(picture, corners)], blurSigma, noiseSigma, noiseSeed, timestamp);

    private static void Paste(Mat canvas, Frame picture, Quad corners)
    {
        using var source = ToBgr(picture);
        // Must list the corners in the order of Quad.Corners, clockwise from top left, or the
        // picture lands twisted or mirrored.
        var from = new[] { new Point2f(0, 0), new Point2f(source.Cols, 0), new Point2f(source.Cols, source.Rows), new Point2f(0, source.Rows) };
        var to = corners.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        using var h = Cv2.GetPerspectiveTransform(from, to);
        using var warped = new Mat();
        Cv2.WarpPerspective(source, warped, h, canvas.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        // An all-white picture warped the same way marks the covered pixels; without it the black
        // fill around the warped picture would erase the background.
        using var solid = new Mat(source.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        Cv2.WarpPerspective(solid, mask, h, canvas.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var inside = new Mat();
        // Makes the softened mask edge all or nothing: 128 and above is copied, 127 and below
        // keeps the background.
        Cv2.Threshold(mask, inside, 127, 255, ThresholdTypes.Binary);
        warped.CopyTo(canvas, inside);
    }

    private static void AddNoise(Mat canvas, double sigma, int seed)
    {
        // Signed 16-bit values hold negative noise and sums beyond 255. Converting back to bytes
        // then saturates: 250 + 10 becomes 255, and 5 - 9 becomes 0.
        using var noise = new Mat(canvas.Size(), MatType.CV_16SC3);
        var rng = new RNG((ulong)(uint)seed + 1);
        rng.Fill(noise, DistributionType.Normal, InputArray.Create(new[] { 0.0 }), InputArray.Create(new[] { sigma }));
        using var wide = new Mat();
        canvas.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(canvas, MatType.CV_8UC3);
    }

    /// <summary>
    /// Converts first because a gray frame would otherwise stay single-channel and not match the
    /// canvas.
    /// </summary>
    private static Mat ToBgr(Frame frame) => FrameMats.ToBgrOrGrayMat(frame.ConvertTo(FramePixelFormat.Bgr24));
}
