using Feria.Ar.Camera;
using Feria.Engine.Graphics;
using Feria.Server.Catalogue;

namespace Feria.Desktop.Window;

/// <summary>
/// What the still camera of a window run sees: a demo exhibitor's logo as a poster on a plain wall, in a portrait
/// camera frame.
/// </summary>
public static class DemoPoster
{
    public const int FrameWidth = 720;
    public const int FrameHeight = 1280;

    // A light, slightly warm wall, so that the logo stands out as it does on a fair's poster.
    private static readonly byte[] Wall = [206, 201, 190, 255];

    /// <summary>
    /// The first demo logo, centred on the wall, as wide as the scan scene's logo surface at the target's resting
    /// place (1 wide at 3.33 in front of a 60-degree view: 6/13 of the frame's width), so the stand sits on the poster.
    /// </summary>
    public static CameraFrame Frame() => Frame(DemoCatalogue.Logos()[0]);

    public static CameraFrame Frame(DemoLogo logo)
    {
        var picture = new Texture();
        if (!picture.LoadImage(logo.Png)) throw new InvalidOperationException($"The demo logo of '{logo.Name}' is not a picture.");
        var rgba = new byte[FrameWidth * FrameHeight * 4];
        for (var i = 0; i < rgba.Length; i += 4) Wall.CopyTo(rgba, i);
        var width = FrameWidth * 6 / 13;
        var height = Math.Max(1, width * picture.Height / picture.Width);
        int left = (FrameWidth - width) / 2, top = (FrameHeight - height) / 2;
        for (var y = 0; y < height && top + y < FrameHeight; y++)
        {
            var sourceRow = y * picture.Height / height * picture.Width;
            for (var x = 0; x < width; x++)
            {
                var from = (sourceRow + x * picture.Width / width) * 4;
                var to = ((top + y) * FrameWidth + left + x) * 4;
                var alpha = picture.Pixels[from + 3];
                for (var c = 0; c < 3; c++) rgba[to + c] = (byte)((picture.Pixels[from + c] * alpha + rgba[to + c] * (255 - alpha)) / 255);
            }
        }
        return new CameraFrame(FrameWidth, FrameHeight, rgba, TimeSpan.Zero);
    }
}
