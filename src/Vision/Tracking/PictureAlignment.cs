using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using OpenCvSharp;

namespace Feria.Vision.Tracking;

/// <summary>
/// Aligns a detected target with its own picture. A detection's homography is fitted to feature points, each placed to
/// a pixel or so by the scale of the pyramid it was found at, so the target's corners come out a pixel or two off; the
/// whole picture aligned with the frame from there (OpenCV's enhanced correlation coefficient, which a change of
/// brightness or contrast does not move) places them to a fraction of a pixel. An alignment that does not settle, that
/// matches the frame poorly, or that moves a corner further than a detection can be off is not taken.
/// </summary>
internal sealed class PictureAlignment : IDisposable
{
    /// <summary>Longer side of the copy of the picture that is aligned: enough detail for a target a few hundred pixels wide.</summary>
    public const int PictureSide = 120;

    /// <summary>Least correlation of the aligned picture with the frame for the alignment to be taken.</summary>
    public const double LeastCorrelation = 0.75;

    /// <summary>Pixels (of the frame) the alignment may move a corner from the detection's.</summary>
    public const double LargestCorrection = 4;

    private static readonly TermCriteria Settled = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 1e-3);

    private readonly Mat _picture;
    // Pixels of the aligned copy per pixel of the target picture.
    private readonly double _scale;

    public PictureAlignment(Frame picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var gray = FrameMats.ToGrayMat(picture);
        _scale = Math.Min(1.0, (double)PictureSide / Math.Max(gray.Cols, gray.Rows));
        _picture = _scale < 1 ? FrameMats.Resize(gray, _scale) : gray.Clone();
        _scale = (double)_picture.Cols / gray.Cols;
    }

    /// <summary>The detection's homography aligned with <paramref name="frame"/> (gray), or null when the alignment is not to be taken.</summary>
    public Homography? Align(Homography detected, Mat frame, float targetWidth, float targetHeight)
    {
        var m = detected.Elements;
        // From the aligned copy's pixels to the frame's: the detection's map after the copy's pixels are taken back to
        // the picture's (pixel centres to pixel centres: u in the copy is (u + 1/2) / scale - 1/2 in the picture).
        double back = 1 / _scale, shift = 0.5 / _scale - 0.5;
        using var warp = new Mat(3, 3, MatType.CV_32FC1);
        float[] start =
        [
            (float)(m[0] * back), (float)(m[1] * back), (float)(m[0] * shift + m[1] * shift + m[2]),
            (float)(m[3] * back), (float)(m[4] * back), (float)(m[3] * shift + m[4] * shift + m[5]),
            (float)(m[6] * back), (float)(m[7] * back), (float)(m[6] * shift + m[7] * shift + m[8]),
        ];
        warp.SetArray(start);
        double correlation;
        try
        {
            correlation = Cv2.FindTransformECC(_picture, frame, warp, MotionTypes.Homography, Settled, null, 5);
        }
        catch (OpenCVException)
        {
            // It did not settle (the view is too far from the detection's, or too little of the target is in the frame).
            return null;
        }
        if (!(correlation >= LeastCorrelation)) return null;
        warp.GetArray(out float[] w);
        // And back: x in the picture is u = (x + 1/2) * scale - 1/2 in the copy.
        var offset = 0.5 * _scale - 0.5;
        var aligned = new Homography(
        [
            w[0] * _scale, w[1] * _scale, w[0] * offset + w[1] * offset + w[2],
            w[3] * _scale, w[4] * _scale, w[3] * offset + w[4] * offset + w[5],
            w[6] * _scale, w[7] * _scale, w[6] * offset + w[7] * offset + w[8],
        ]);
        var corners = aligned.ProjectRectangle(targetWidth, targetHeight);
        return corners.MaxCornerDistance(detected.ProjectRectangle(targetWidth, targetHeight)) <= LargestCorrection ? aligned : null;
    }

    public void Dispose() => _picture.Dispose();
}
