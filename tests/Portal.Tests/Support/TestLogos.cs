using System.Numerics;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests.Support;

/// <summary>Pictures for uploads, drawn by our own code: feature-rich logos unlike the demo fair's, as PNG files.</summary>
public static class TestLogos
{
    public static byte[] Logo(int seed) => LogoPainter.Paint(seed).EncodePng();

    /// <summary>A 640 x 480 camera frame (JPEG) of the logo of <paramref name="seed"/> on a cluttered wall, seen from a little to the left and turned.</summary>
    public static byte[] CameraView(int seed)
    {
        var corners = new Quad(new Vector2(170, 130), new Vector2(455, 112), new Vector2(468, 330), new Vector2(158, 352));
        return PlanarViewRenderer.Render(ClutterPainter.Paint(seed + 1), LogoPainter.Paint(seed), corners, blurSigma: 0.8, noiseSigma: 3, noiseSeed: seed).EncodeJpeg(85);
    }

    public static string Write(TempFolder folder, string name, byte[] bytes)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
