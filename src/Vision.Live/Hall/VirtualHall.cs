using System.Numerics;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;
using OpenCvSharp;

namespace Feria.Vision.Live.Hall;

/// <summary>
/// The virtual fair hall: one long wall with a welcome sign, the exhibitors' logo posters on white cards and a few
/// QR codes, one per bay, drawn by our own code. <see cref="Render"/> shows the wall as a phone camera at a pose
/// would see it: in perspective, softened and with a little sensor noise. The hall is not changed after it is made,
/// so frames may be rendered on several threads at once.
/// </summary>
public sealed class VirtualHall : IDisposable
{
    public const double WallHeight = 2.6;
    public const double BayWidth = 1.6;
    public const double WallMargin = 0.5;

    /// <summary>Height of the items' centres, in metres from the wall's top.</summary>
    public const double ItemCentreY = 1.15;

    public const double QrCodeWidth = 0.35;
    public const double SignWidth = 0.9;

    /// <summary>How far the visitor stands from the wall when coming in, in metres.</summary>
    public const double EntranceDistance = 1.4;

    /// <summary>After this many posters a QR code hangs in the next bay.</summary>
    public const int PostersPerQrCode = 2;

    /// <summary>The hall's light as a share of full brightness; the torch lifts it.</summary>
    public const double HallLight = 0.88;

    public const double BlurSigma = 0.6;
    public const double NoiseSigma = 3;

    private const int PyramidLevels = 5;
    private static readonly Scalar Floor = new(110, 116, 122);

    public static readonly IReadOnlyList<string> DefaultQrTexts =
        ["https://feria.example/registro", "https://feria.example/plano", "https://feria.example/expositores"];

    private const int NoiseFields = 8;
    private const int NoiseTile = 256;

    private readonly List<DrawnItem> _drawn = [];
    private readonly Dictionary<(int Width, int Height), Mat[]> _noise = [];
    private readonly Mat[] _wall;
    private readonly int _bays;

    /// <param name="posters">The logos to hang, in order; null hangs six painted logos.</param>
    /// <param name="qrTexts">The texts of the QR codes; null hangs <see cref="DefaultQrTexts"/>.</param>
    /// <exception cref="FormatException">A poster's picture is not PNG or JPEG.</exception>
    public VirtualHall(IReadOnlyList<HallPoster>? posters = null, IReadOnlyList<string>? qrTexts = null, int seed = 1)
    {
        posters ??= HallPictures.PaintedPosters(6);
        qrTexts ??= DefaultQrTexts;
        var bay = 0;
        Add(HallItemKind.Sign, "FERIA VIRTUAL", HallPictures.Sign(), SignWidth, bay++, card: false);
        var qr = 0;
        for (var i = 0; i < posters.Count; i++)
        {
            var poster = posters[i];
            Mat picture;
            try
            {
                picture = HallPictures.Decode(poster.Picture);
            }
            catch (FormatException e)
            {
                throw new FormatException($"The poster of '{poster.Name}' is not a PNG or JPEG picture.", e);
            }
            using (picture) Add(HallItemKind.Poster, poster.Name, picture, poster.Width, bay++, card: true);
            if ((i + 1) % PostersPerQrCode == 0 && qr < qrTexts.Count)
                using (var code = HallPictures.QrCode(qrTexts[qr])) Add(HallItemKind.QrCode, qrTexts[qr++], code, QrCodeWidth, bay++, card: false);
        }
        for (; qr < qrTexts.Count; qr++)
            using (var code = HallPictures.QrCode(qrTexts[qr])) Add(HallItemKind.QrCode, qrTexts[qr], code, QrCodeWidth, bay++, card: false);
        _bays = bay;
        Width = 2 * WallMargin + _bays * BayWidth;
        _wall = HallPictures.Pyramid(HallPictures.Wall(Width, WallHeight, BayWidth, WallMargin, _bays, seed), PyramidLevels);
        Items = [.. _drawn.Select(d => d.Item)];
    }

    public double Width { get; }

    public double Height => WallHeight;

    /// <summary>Everything on the wall, from left to right.</summary>
    public IReadOnlyList<HallItem> Items { get; }

    public IEnumerable<HallItem> Posters => Items.Where(i => i.Kind == HallItemKind.Poster);

    public IEnumerable<HallItem> QrCodes => Items.Where(i => i.Kind == HallItemKind.QrCode);

    public HallItem Sign => Items[0];

    /// <summary>The pose of a visitor coming in: in front of the welcome sign.</summary>
    public PhoneCameraPose Entrance => new(Sign.CenterX, Sign.CenterY, EntranceDistance);

    /// <summary>A phone that starts at the entrance of this hall.</summary>
    public VirtualPhoneCamera CreatePhone() => new(Width, Height, Entrance);

    /// <summary>The wall as a camera at <paramref name="pose"/> sees it, a BGR frame of the camera's size.</summary>
    public Frame Render(PhoneCameraPose pose, CameraModel camera, bool torch = false, int noiseSeed = 0, TimeSpan time = default)
    {
        using var canvas = RenderMat(pose, camera, torch, noiseSeed);
        return FrameMats.ToFrame(canvas, FramePixelFormat.Bgr24, time);
    }

    /// <summary>Where the four corners of <paramref name="item"/> (top left, top right, bottom right, bottom left) show in the frame; null when one lies behind the camera.</summary>
    public static Quad? Project(HallItem item, PhoneCameraPose pose, CameraModel camera) =>
        ProjectRectangle(item.Left, item.Top, item.Width, item.Height, pose, camera);

    internal Mat RenderMat(PhoneCameraPose pose, CameraModel camera, bool torch, int noiseSeed)
    {
        var canvas = RenderWithoutNoise(pose, camera, torch);
        AddNoise(canvas, noiseSeed);
        return canvas;
    }

    /// <summary>The wall as <see cref="RenderMat"/> draws it, before the sensor noise: the same for the same pose.</summary>
    internal Mat RenderWithoutNoise(PhoneCameraPose pose, CameraModel camera, bool torch)
    {
        var size = new Size(camera.FrameWidth, camera.FrameHeight);
        var canvas = new Mat(size, MatType.CV_8UC3, Floor);
        var rotation = pose.Rotation();
        Draw(canvas, _wall, 0, 0, Width, WallHeight, pose, rotation, camera, BorderTypes.Constant);
        foreach (var drawn in _drawn)
        {
            var quad = ProjectRectangle(drawn.Left, drawn.Top, drawn.Width, drawn.Height, pose, camera);
            if (quad is null || !Overlaps(quad, camera)) continue;
            Draw(canvas, drawn.Pyramid, drawn.Left, drawn.Top, drawn.Width, drawn.Height, pose, rotation, camera, BorderTypes.Transparent, quad);
        }
        Lighting.Apply(canvas, HallLight, torch);
        Cv2.GaussianBlur(canvas, canvas, new Size(0, 0), BlurSigma);
        return canvas;
    }

    public void Dispose()
    {
        foreach (var level in _wall) level.Dispose();
        lock (_noise)
        {
            foreach (var field in _noise.Values.SelectMany(b => b)) field.Dispose();
            _noise.Clear();
        }
        foreach (var drawn in _drawn)
            foreach (var level in drawn.Pyramid) level.Dispose();
        _drawn.Clear();
    }

    private void Add(HallItemKind kind, string name, Mat picture, double width, int bay, bool card)
    {
        var drawnPicture = card ? HallPictures.Card(picture) : picture.Clone();
        var height = width * picture.Rows / picture.Cols;
        double left = WallMargin + bay * BayWidth + (BayWidth - width) / 2, top = ItemCentreY - height / 2;
        var item = new HallItem(kind, name, left, top, width, height);
        // The card reaches past the item by the same share of the item's width on every side.
        var margin = card ? (drawnPicture.Cols - picture.Cols) / 2.0 * width / picture.Cols : 0;
        _drawn.Add(new DrawnItem(item, left - margin, top - margin, width + 2 * margin, height + 2 * margin,
            HallPictures.Pyramid(drawnPicture, PyramidLevels)));
    }

    /// <summary>Warps one level of a picture lying at the given place of the wall into the canvas.</summary>
    private static void Draw(Mat canvas, Mat[] pyramid, double left, double top, double width, double height,
        PhoneCameraPose pose, double[,] rotation, CameraModel camera, BorderTypes border, Quad? quad = null)
    {
        quad ??= ProjectRectangle(left, top, width, height, pose, camera);
        var level = 0;
        if (quad is not null)
        {
            // Pictures seen from afar are taken from a smaller copy, so that they do not shimmer.
            double longest = quad.Corners.Select((c, i) => Vector2.Distance(c, quad.Corners[(i + 1) % 4])).Max();
            var shrink = pyramid[0].Cols / Math.Max(1.0, longest * width / Math.Max(width, height));
            level = shrink < 2 ? 0 : Math.Clamp((int)Math.Floor(Math.Log2(shrink)), 0, pyramid.Length - 1);
        }
        var picture = pyramid[level];
        var h = PictureToFrame(left, top, width / picture.Cols, height / picture.Rows, pose, rotation, camera);
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        Cv2.WarpPerspective(picture, canvas, m, canvas.Size(), InterpolationFlags.Linear, border, Floor);
    }

    /// <summary>
    /// The homography from a picture's pixels to the frame's: a picture pixel (u, v) lies on the wall at
    /// (left + u * sx, top + v * sy, 0); the camera stands at (X, Y, -Distance) with its rotation, and projects
    /// with its focal length about the frame's centre.
    /// </summary>
    private static double[] PictureToFrame(double left, double top, double sx, double sy, PhoneCameraPose pose, double[,] r, CameraModel camera)
    {
        double[,] a = { { sx, 0, left - pose.X }, { 0, sy, top - pose.Y }, { 0, 0, pose.Distance } };
        var rt = new double[3, 3];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
            rt[i, j] = r[j, i];
        var f = camera.FocalLength;
        double[,] k = { { f, 0, camera.FrameWidth / 2.0 }, { 0, f, camera.FrameHeight / 2.0 }, { 0, 0, 1 } };
        var h = PhoneCameraPose.Multiply(k, PhoneCameraPose.Multiply(rt, a));
        return [h[0, 0], h[0, 1], h[0, 2], h[1, 0], h[1, 1], h[1, 2], h[2, 0], h[2, 1], h[2, 2]];
    }

    private static Quad? ProjectRectangle(double left, double top, double width, double height, PhoneCameraPose pose, CameraModel camera)
    {
        var r = pose.Rotation();
        Vector2? Corner(double x, double y)
        {
            double dx = x - pose.X, dy = y - pose.Y, dz = pose.Distance;
            // Into the camera's axes: the transpose of its rotation.
            var c = new Vector3(
                (float)(r[0, 0] * dx + r[1, 0] * dy + r[2, 0] * dz),
                (float)(r[0, 1] * dx + r[1, 1] * dy + r[2, 1] * dz),
                (float)(r[0, 2] * dx + r[1, 2] * dy + r[2, 2] * dz));
            return c.Z > 0.02f ? camera.Project(c) : null;
        }
        var corners = new[] { Corner(left, top), Corner(left + width, top), Corner(left + width, top + height), Corner(left, top + height) };
        if (corners.Any(c => c is null)) return null;
        return new Quad(corners[0]!.Value, corners[1]!.Value, corners[2]!.Value, corners[3]!.Value);
    }

    private static bool Overlaps(Quad quad, CameraModel camera)
    {
        var c = quad.Corners;
        return c.Max(p => p.X) >= 0 && c.Min(p => p.X) <= camera.FrameWidth && c.Max(p => p.Y) >= 0 && c.Min(p => p.Y) <= camera.FrameHeight;
    }

    /// <summary>
    /// Adds one of a few stored fields of sensor noise, chosen by the seed, tiled over the frame: drawing new noise for
    /// every frame would take longer than the rest of the frame, and tiles serve frames of any size.
    /// </summary>
    /// <param name="scratch">A matrix to add in, kept by a caller that adds noise frame after frame; null makes one for this call.</param>
    internal void AddNoise(Mat canvas, int seed, Mat? scratch = null)
    {
        Mat[] bank;
        lock (_noise)
        {
            if (!_noise.TryGetValue((NoiseTile, NoiseTile), out bank!))
            {
                bank = new Mat[NoiseFields];
                for (var i = 0; i < bank.Length; i++)
                {
                    bank[i] = new Mat(new Size(NoiseTile, NoiseTile), MatType.CV_16SC3);
                    new RNG((ulong)i + 1).Fill(bank[i], DistributionType.Normal, InputArray.Create(new[] { 0.0 }), InputArray.Create(new[] { NoiseSigma }));
                }
                _noise[(NoiseTile, NoiseTile)] = bank;
            }
        }
        var field = bank[(int)((uint)seed % NoiseFields)];
        using var own = scratch is null ? new Mat() : null;
        var wide = scratch ?? own!;
        canvas.ConvertTo(wide, MatType.CV_16SC3);
        int rows = wide.Rows, cols = wide.Cols;
        for (var y = 0; y < rows; y += NoiseTile)
            for (var x = 0; x < cols; x += NoiseTile)
            {
                var part = new Rect(x, y, Math.Min(NoiseTile, cols - x), Math.Min(NoiseTile, rows - y));
                using var into = new Mat(wide, part);
                using var noise = new Mat(field, new Rect(0, 0, part.Width, part.Height));
                Cv2.Add(into, noise, into);
            }
        wide.ConvertTo(canvas, MatType.CV_8UC3);
    }

    private sealed record DrawnItem(HallItem Item, double Left, double Top, double Width, double Height, Mat[] Pyramid);
}
