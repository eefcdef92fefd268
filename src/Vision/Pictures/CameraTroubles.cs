using System.Numerics;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using OpenCvSharp;

namespace Feria.Vision.Pictures;

/// <summary>
/// What a phone's camera does to a view before it reaches recognition: shaking (motion blur), poor light, a small
/// view of the picture among other things. Each returns a new frame and leaves the given one as it was.
/// </summary>
public static class CameraTroubles
{
    /// <summary>The frame smeared along a straight line of <paramref name="length"/> pixels at <paramref name="angleDegrees"/>, as when the hand moves.</summary>
    public static Frame MotionBlurred(Frame frame, int length, double angleDegrees = 0)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        using var picture = FrameMats.ToBgrOrGrayMat(frame.ConvertTo(FramePixelFormat.Bgr24));
        using var kernel = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
        var c = (length - 1) / 2.0;
        var (dx, dy) = (Math.Cos(angleDegrees * Math.PI / 180), Math.Sin(angleDegrees * Math.PI / 180));
        for (var i = 0; i < length; i++)
        {
            var t = i - c;
            kernel.Set((int)Math.Round(c + t * dy), (int)Math.Round(c + t * dx), 1f);
        }
        var sum = Cv2.Sum(kernel).Val0;
        using var normalised = kernel / sum;
        using var smeared = new Mat();
        Cv2.Filter2D(picture, smeared, -1, normalised, borderType: BorderTypes.Reflect);
        return FrameMats.ToFrame(smeared, FramePixelFormat.Bgr24, frame.Timestamp);
    }

    /// <summary>The frame with its light scaled by <paramref name="gain"/> (0.5: half the light).</summary>
    public static Frame Dimmed(Frame frame, double gain)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var picture = FrameMats.ToBgrOrGrayMat(frame.ConvertTo(FramePixelFormat.Bgr24));
        Lighting.Apply(picture, gain, torch: false);
        return FrameMats.ToFrame(picture, FramePixelFormat.Bgr24, frame.Timestamp);
    }

    /// <summary>The frame shrunk, never enlarged, to at most <paramref name="side"/> pixels on its longer side; and the scale used.</summary>
    public static (Frame Frame, double Scale) ShrunkTo(Frame frame, int side)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var scale = Math.Min(1.0, (double)side / Math.Max(frame.Width, frame.Height));
        if (scale >= 1) return (frame, 1);
        using var picture = FrameMats.ToBgrOrGrayMat(frame.ConvertTo(FramePixelFormat.Bgr24));
        using var small = FrameMats.Resize(picture, scale);
        return (FrameMats.ToFrame(small, FramePixelFormat.Bgr24, frame.Timestamp), (double)small.Cols / frame.Width);
    }

    /// <summary>
    /// A <paramref name="width"/> x <paramref name="height"/> frame of the background (scaled to cover it) with the view
    /// shrunk to <paramref name="areaShare"/> of the frame's area and laid over it with its centre at the given shares of
    /// the frame; and where a point of the view lands (its scale, then the offset).
    /// </summary>
    public static (Frame Frame, double Scale, Vector2 Offset) Inset(Frame view, Frame background, int width, int height,
        double areaShare, double centerX = 0.5, double centerY = 0.5)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(background);
        if (areaShare is <= 0 or > 1) throw new ArgumentOutOfRangeException(nameof(areaShare));
        using var back = FrameMats.ToBgrOrGrayMat(background.ConvertTo(FramePixelFormat.Bgr24));
        var cover = Math.Max((double)width / back.Cols, (double)height / back.Rows);
        using var covering = new Mat();
        Cv2.Resize(back, covering, new Size(Math.Max(width, (int)Math.Ceiling(back.Cols * cover)), Math.Max(height, (int)Math.Ceiling(back.Rows * cover))),
            interpolation: cover < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        using var canvas = covering[new Rect((covering.Cols - width) / 2, (covering.Rows - height) / 2, width, height)].Clone();

        var scale = Math.Sqrt(areaShare * width * height / ((double)view.Width * view.Height));
        using var source = FrameMats.ToBgrOrGrayMat(view.ConvertTo(FramePixelFormat.Bgr24));
        using var small = new Mat();
        Cv2.Resize(source, small, new Size(Math.Max(1, (int)Math.Round(view.Width * scale)), Math.Max(1, (int)Math.Round(view.Height * scale))),
            interpolation: InterpolationFlags.Area);
        var x = Math.Clamp((int)Math.Round(centerX * width - small.Cols / 2.0), 0, Math.Max(0, width - small.Cols));
        var y = Math.Clamp((int)Math.Round(centerY * height - small.Rows / 2.0), 0, Math.Max(0, height - small.Rows));
        var placed = new Rect(x, y, Math.Min(small.Cols, width - x), Math.Min(small.Rows, height - y));
        small[new Rect(0, 0, placed.Width, placed.Height)].CopyTo(canvas[placed]);
        return (FrameMats.ToFrame(canvas, FramePixelFormat.Bgr24, view.Timestamp), (double)small.Cols / view.Width, new Vector2(x, y));
    }

    /// <summary>Where a quad of the view lands in a frame the view was scaled and moved into.</summary>
    public static Quad Moved(Quad quad, double scale, Vector2 offset) => new(
        quad.TopLeft * (float)scale + offset, quad.TopRight * (float)scale + offset,
        quad.BottomRight * (float)scale + offset, quad.BottomLeft * (float)scale + offset);
}
