using Feria.Pictures;
using Feria.Server.Storage;
using SkiaSharp;
using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Feria.Server.Posters;

/// <summary>
/// Printable posters for the hall's walls, one page per stand, in a PDF: the logo large and alone on white, as
/// recognition sees it best (two thirds of the page's width, a quiet margin of white around it, nothing drawn over
/// it), the exhibitor's name under it and, where the stand has a web page, a QR code to it at the foot.
/// </summary>
public sealed class PosterDocument : IDisposable
{
    /// <summary>The Spanish line under the logo that tells a visitor what to do with it.</summary>
    public const string Instruction = "Apunta la cámara de la app de la feria a este logotipo";

    private readonly SKDocument _document;
    private readonly PosterSize _size;
    private readonly GuardedOutput _output;
    private bool _closed;

    public PosterDocument(Stream output, PosterSize size, string title)
    {
        _size = size;
        _output = new GuardedOutput(output);
        _document = SKDocument.CreatePdf(_output, new SKDocumentPdfMetadata
        {
            Title = title, Creator = "feria-server", Producer = "feria-server", RasterDpi = 300, EncodingQuality = 90,
        }) ?? throw new InvalidOperationException("SkiaSharp cannot write PDF on this machine.");
        Pages = 0;
    }

    public int Pages { get; private set; }

    /// <summary>The fair's name, printed small above the logo on every page; none when the fair has no name of its own.</summary>
    public string? FairName { get; init; }

    /// <summary>Adds the poster of <paramref name="exhibitor"/>, whose logo's stored bytes are <paramref name="logo"/>; false when they do not decode.</summary>
    public bool Add(Exhibitor exhibitor, byte[] logo)
    {
        using var image = SKImage.FromEncodedData(logo);
        if (image is null) return false;
        var (width, height) = (_size.Width, _size.Height);
        var margin = PosterSize.Millimetres(15);
        var canvas = _document.BeginPage(width, height);
        using (var white = new SKPaint { Color = SKColors.White })
            canvas.DrawRect(0, 0, width, height, white);

        // The logo: two thirds of the page's width at most, its proportions kept, in the upper part of the page.
        var box = width * 2 / 3;
        var scale = Math.Min(box / image.Width, box / image.Height);
        var (logoWidth, logoHeight) = (image.Width * scale, image.Height * scale);
        var logoTop = margin + PosterSize.Millimetres(20);
        var logoRect = SKRect.Create((width - logoWidth) / 2, logoTop + (box - logoHeight) / 2, logoWidth, logoHeight);
        using (var paint = new SKPaint { IsAntialias = true })
            canvas.DrawImage(image, logoRect, new SKSamplingOptions(SKCubicResampler.Mitchell), paint);

        var ink = new SKPaint { Color = new SKColor(0x22, 0x22, 0x22), IsAntialias = true };
        var textWidth = width - 2 * margin;
        // In the margin above the logo's box, clear of the quiet area recognition wants around the logo.
        if (FairName is { Length: > 0 } fair)
        {
            var fairSize = Fit(fair, width / 45, textWidth, bold: false);
            using var fairFont = new SKFont(Lettering.Face(), fairSize);
            using var grey = new SKPaint { Color = new SKColor(0x55, 0x55, 0x55), IsAntialias = true };
            canvas.DrawText(fair, width / 2, margin + fairSize, SKTextAlign.Center, fairFont, grey);
        }
        var nameSize = Fit(exhibitor.Name, width / 14, textWidth, bold: true);
        using (var nameFont = new SKFont(Lettering.Face(bold: true), nameSize))
            canvas.DrawText(exhibitor.Name, width / 2, logoTop + box + PosterSize.Millimetres(12) + nameSize, SKTextAlign.Center, nameFont, ink);
        var lineSize = Fit(Instruction, width / 40, textWidth, bold: false);
        using (var lineFont = new SKFont(Lettering.Face(), lineSize))
            canvas.DrawText(Instruction, width / 2, logoTop + box + PosterSize.Millimetres(12) + nameSize * 1.5f + lineSize, SKTextAlign.Center, lineFont, ink);

        if (exhibitor.UrlWeb.Length > 0) DrawQrCode(canvas, exhibitor.UrlWeb, width, height, margin, ink);
        ink.Dispose();
        _document.EndPage();
        _output.ThrowIfFailed();
        Pages++;
        return true;
    }

    /// <summary>Writes the document's end; nothing can be added after it.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _document.Close();
        _output.ThrowIfFailed();
    }

    /// <summary>Ends the document without a word about a failed write: that is <see cref="Close"/>'s to tell.</summary>
    public void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            _document.Close();
        }
        _document.Dispose();
    }

    // Drawn as squares, not as a picture, so that it prints sharp at any size; 30 mm on A4, with its four-module
    // quiet zone, and the address written under it for those who type it.
    private static void DrawQrCode(SKCanvas canvas, string address, float width, float height, float margin, SKPaint ink)
    {
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M, [EncodeHintType.MARGIN] = 0, [EncodeHintType.CHARACTER_SET] = "UTF-8",
        };
        var modules = new QRCodeWriter().encode(address, BarcodeFormat.QR_CODE, 0, 0, hints);
        var side = width * 0.17f;
        var module = side / modules.Width;
        var captionSize = Math.Min(width / 60, Fit(address, width / 60, width - 2 * margin, bold: false));
        var left = (width - side) / 2;
        var top = height - margin - captionSize * 2.2f - side;
        using (var dark = new SKPaint { Color = SKColors.Black, IsAntialias = false })
            for (var y = 0; y < modules.Height; y++)
                for (var x = 0; x < modules.Width; x++)
                    if (modules[x, y]) canvas.DrawRect(left + x * module, top + y * module, module, module, dark);
        using var font = new SKFont(Lettering.Face(), captionSize);
        canvas.DrawText(address, width / 2, top + side + captionSize * 1.6f, SKTextAlign.Center, font, ink);
    }

    private static float Fit(string text, float size, float width, bool bold)
    {
        using var font = new SKFont(Lettering.Face(bold), size);
        var measured = font.MeasureText(text);
        return measured <= width ? size : size * width / measured;
    }

    // The PDF writer calls back into the stream from native code, where an exception (a client gone, a full disk)
    // would end the process: here a failed write is kept, the rest ignored, and it is thrown once back in our code.
    // It also counts the position, which a network stream cannot tell.
    private sealed class GuardedOutput(Stream inner) : Stream
    {
        private long _position;
        private Exception? _failure;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _position;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public void ThrowIfFailed()
        {
            if (_failure is not null) throw new IOException("The posters could not be written: " + _failure.Message, _failure);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_failure is not null) return;
            try
            {
                inner.Write(buffer);
                _position += buffer.Length;
            }
            catch (Exception e)
            {
                _failure = e;
            }
        }

        public override void Flush()
        {
            if (_failure is not null) return;
            try
            {
                inner.Flush();
            }
            catch (Exception e)
            {
                _failure = e;
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
