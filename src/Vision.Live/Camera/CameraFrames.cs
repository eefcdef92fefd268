using System.Runtime.InteropServices;
using Feria.Ar.Camera;
using Feria.Vision.Frames;
using OpenCvSharp;

namespace Feria.Vision.Live.Camera;

/// <summary>Moves pictures between the AR layer's camera frames (RGBA) and the vision layer's frames and matrices.</summary>
public static class CameraFrames
{
    /// <summary>The camera frame as a vision frame over the same pixels: both are RGBA, top row first, and never change.</summary>
    public static Frame ToFrame(this CameraFrame frame) => new(frame.Width, frame.Height, FramePixelFormat.Rgba32, frame.Rgba, frame.Time);

    /// <summary>A vision frame as a camera frame; RGBA frames keep their pixels, others are converted.</summary>
    public static CameraFrame ToCameraFrame(this Frame frame, TimeSpan? time = null)
    {
        var rgba = frame.ConvertTo(FramePixelFormat.Rgba32);
        return new CameraFrame(rgba.Width, rgba.Height, rgba.Pixels, time ?? frame.Timestamp);
    }

    /// <summary>A camera frame made from a BGR or gray matrix.</summary>
    /// <param name="scratch">A matrix to convert in, kept by a caller that makes frame after frame; null makes one for this frame.</param>
    internal static CameraFrame FromMat(Mat picture, TimeSpan time, Mat? scratch = null)
    {
        using var own = scratch is null ? new Mat() : null;
        var rgba = scratch ?? own!;
        Cv2.CvtColor(picture, rgba, picture.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        int rows = rgba.Rows, columns = rgba.Cols;
        var pixels = new byte[rows * columns * 4];
        if (rgba.IsContinuous()) Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        else
            for (var y = 0; y < rows; y++) Marshal.Copy(rgba.Ptr(y), pixels, y * columns * 4, columns * 4);
        return new CameraFrame(columns, rows, pixels, time);
    }
}
