using Feria.Pictures;
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Qr;
using OpenCvSharp;

namespace Feria.Vision.Live.Hall;

/// <summary>Draws what hangs in the virtual hall: logo cards, QR cards, the welcome sign and the wall behind them.</summary>
internal static class HallPictures
{
    /// <summary>Wall pixels per metre: a painted wall has no fine detail to lose.</summary>
    public const double WallPixelsPerMetre = 100;

    /// <summary>White card around a logo or QR code, as a share of the item's width on each side.</summary>
    public const double CardMargin = 0.08;

    /// <summary>A logo on a white card with a thin grey edge; the logo fills the card but for the margin.</summary>
    public static Mat Card(Mat picture)
    {
        var margin = (int)Math.Round(picture.Cols * CardMargin);
        var card = new Mat(picture.Rows + 2 * margin, picture.Cols + 2 * margin, MatType.CV_8UC3, new Scalar(244, 244, 244));
        using (var inner = new Mat(card, new Rect(margin, margin, picture.Cols, picture.Rows))) picture.CopyTo(inner);
        Cv2.Rectangle(card, new Rect(0, 0, card.Cols, card.Rows), new Scalar(150, 150, 150), Math.Max(2, margin / 8));
        return card;
    }

    public static Mat Decode(byte[] picture) => FrameMats.Decode(picture, gray: false);

    public static Mat QrCode(string text)
    {
        var code = QrCodePainter.Paint(text, 400);
        using var gray = FrameMats.ToBgrOrGrayMat(code);
        var bgr = new Mat();
        Cv2.CvtColor(gray, bgr, ColorConversionCodes.GRAY2BGR);
        return bgr;
    }

    /// <summary>The welcome sign: the fair's name, lettered in the shipped DejaVu Sans Bold, and an arrow towards the stands.</summary>
    public static Mat Sign()
    {
        var sign = new Raster(900, 500);
        sign.Fill(new Rgba(20, 52, 96));
        sign.DrawRect(11, 11, 878, 478, 6, new Rgba(150, 200, 230));
        sign.DrawTextCentred("FERIA", 450, 200, 150, Rgba.White, bold: true, maxWidth: 760);
        sign.DrawTextCentred("VIRTUAL", 450, 335, 118, new Rgba(250, 200, 80), bold: true, maxWidth: 760);
        sign.DrawLine(320, 415, 560, 415, 12, Rgba.White);
        sign.FillPolygon([new PointD(610, 415), new PointD(548, 384), new PointD(548, 446)], Rgba.White);
        return FrameMats.ToBgrOrGrayMat(new Frame(sign.Width, sign.Height, FramePixelFormat.Rgba32, sign.Pixels));
    }

    /// <summary>A plain painted wall with pillars between the bays and a skirting board, a little uneven in tone.</summary>
    public static Mat Wall(double width, double height, double bayWidth, double firstBayLeft, int bays, int seed)
    {
        int columns = (int)Math.Ceiling(width * WallPixelsPerMetre), rows = (int)Math.Ceiling(height * WallPixelsPerMetre);
        var wall = new Mat(rows, columns, MatType.CV_8UC3, new Scalar(205, 215, 222));
        // Broad, soft patches of tone, as paint under hall lights has.
        var random = new Random(seed);
        for (var i = 0; i < columns * rows / 4000; i++)
        {
            var centre = new Point(random.Next(columns), random.Next(rows));
            var shade = random.Next(-12, 12);
            Cv2.Circle(wall, centre, random.Next(10, 40), new Scalar(205 + shade, 215 + shade, 222 + shade), -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(wall, wall, new Size(0, 0), 6);
        for (var bay = 0; bay <= bays; bay++)
        {
            var x = (int)Math.Round((firstBayLeft + bay * bayWidth) * WallPixelsPerMetre);
            Cv2.Rectangle(wall, new Rect(x - 6, 0, 12, rows), new Scalar(160, 170, 178), -1);
        }
        var skirting = (int)(0.12 * WallPixelsPerMetre);
        Cv2.Rectangle(wall, new Rect(0, rows - skirting, columns, skirting), new Scalar(70, 80, 90), -1);
        return wall;
    }

    /// <summary>The picture and its smaller copies, each half the size of the one before, for views from afar.</summary>
    public static Mat[] Pyramid(Mat picture, int levels)
    {
        var pyramid = new Mat[levels];
        pyramid[0] = picture;
        for (var i = 1; i < levels; i++)
        {
            pyramid[i] = new Mat();
            Cv2.PyrDown(pyramid[i - 1], pyramid[i]);
        }
        return pyramid;
    }

    /// <summary>The default posters: painted logos, for when no exhibitors' logos are given.</summary>
    public static IReadOnlyList<HallPoster> PaintedPosters(int count) =>
        [.. Enumerable.Range(1, count).Select(seed => new HallPoster($"Expositor {seed}", LogoPainter.Paint(seed).EncodePng()))];
}
