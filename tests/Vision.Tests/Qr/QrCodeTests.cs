/*
 * Checks QR reading by painting codes and decoding them again, first as clean pictures, then as
 * slanted views in a cluttered frame. The last test covers the other side: frames without a code
 * must give null, not a guess or an exception.
 */
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;
using Feria.Vision.Qr;
using Feria.Vision.Tests.Support;

namespace Feria.Vision.Tests.Qr;

public class QrCodeTests
{
    /// <summary>
    /// The third text has accented letters, so it also shows that characters outside ASCII survive
    /// encoding and decoding.
    /// </summary>
    [Theory]
    [InlineData("https://feria.example/stand/12")]
    [InlineData("www.expositor.example")]
    [InlineData("Pabellón Ñandú, stand 4")]
    public void A_painted_code_reads_back_its_text(string text)
    {
        var code = QrCodePainter.Paint(text, 300);
        Assert.Equal((300, 300), (code.Width, code.Height));
        Assert.Equal(text, new QrFrameDecoder().Decode(code));
    }

    [Theory]
    [InlineData(0.5, 0, 0, 0)]
    [InlineData(0.35, 25, 20, 60)]
    [InlineData(0.7, -20, 30, 130)]
    [InlineData(0.45, 10, 35, 270)]
    public void Reads_a_code_seen_in_a_cluttered_frame(double scale, double roll, double tilt, double axis)
    {
        const string text = "https://feria.example/qr/7";
        var code = QrCodePainter.Paint(text, 290).ConvertTo(FramePixelFormat.Rgb24);
        var view = ViewPlanner.Plan(TestViews.Camera, code.Width, code.Height, new ViewParameters(scale, roll, tilt, axis, 0.45, 0.55));
        var frame = PlanarViewRenderer.Render(ClutterPainter.Paint(12), code, view.Corners, 0.8, 5, 2);

        // The painted code and the rendered frame go through colour formats on the way, so the
        // decoder is shown to read RGBA as well as the painter's own output.
        Assert.Equal(text, new QrFrameDecoder().Decode(frame.ConvertTo(FramePixelFormat.Rgba32)));
    }

    [Fact]
    public void A_frame_without_a_code_gives_nothing()
    {
        var decoder = new QrFrameDecoder();
        Assert.Null(decoder.Decode(TestViews.Clutter(8)));
        // A logo is a harder negative than clutter alone, as it brings a flat, deliberate shape
        // into the frame.
        Assert.Null(decoder.Decode(TestViews.RandomView(LogoPainter.Paint(3), 2).Frame));
    }
}
