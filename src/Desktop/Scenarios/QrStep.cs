using Feria.Ar.Camera;
using ZXing;
using ZXing.QrCode;

namespace Feria.Desktop.Scenarios;

/// <summary>Holds a QR code with the given text in front of the camera: the camera's picture becomes that code.</summary>
public sealed class QrStep : ScenarioStep
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    public required string Text { get; init; }

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        context.Camera.Show(Picture(Text, context.Runtime.Clock.Time));
        return [];
    }

    /// <summary>A white camera frame: what the camera sees before any code is held up.</summary>
    public static CameraFrame Blank() => new(FrameWidth, FrameHeight, White(), TimeSpan.Zero);

    private static byte[] White()
    {
        var rgba = new byte[FrameWidth * FrameHeight * 4];
        Array.Fill(rgba, (byte)255);
        return rgba;
    }

    /// <summary>A white camera frame with the QR code of <paramref name="text"/> in its middle.</summary>
    public static CameraFrame Picture(string text, double time)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = 360, Height = 360, Margin = 2, CharacterSet = "UTF-8" },
        };
        var code = writer.Write(text);
        var rgba = White();
        var left = (FrameWidth - code.Width) / 2;
        var top = (FrameHeight - code.Height) / 2;
        for (var y = 0; y < code.Height; y++)
        {
            for (var x = 0; x < code.Width; x++)
            {
                // The code is black on white: one channel says which.
                var value = code.Pixels[(y * code.Width + x) * 4];
                var at = ((top + y) * FrameWidth + left + x) * 4;
                rgba[at] = rgba[at + 1] = rgba[at + 2] = value;
            }
        }
        return new CameraFrame(FrameWidth, FrameHeight, rgba, TimeSpan.FromSeconds(time));
    }

    public override string Describe() => $"qr \"{Text}\"";
}
