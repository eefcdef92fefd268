using static Feria.PictureMaker.Shapes;

namespace Feria.PictureMaker;

/// <summary>The pictures of the virtual stand's interface: the eight link icons and the stand's own widgets.</summary>
public static class StandPictures
{
    private const int IconSize = 256;

    /// <summary>Every picture by its path under the stand's picture folder.</summary>
    public static IEnumerable<(string Path, Func<Canvas> Draw)> All() =>
    [
        ("icons/map.png", Map),
        ("icons/twitter.png", Twitter),
        ("icons/facebook.png", Facebook),
        ("icons/video.png", Video),
        ("icons/youtube.png", YouTube),
        ("icons/web.png", Web),
        ("icons/mail.png", Mail),
        ("icons/phone.png", Phone),
        ("white.png", () => new Canvas(16).Fill(Rect(0, 0, 1, 1), Rgba.White)),
        ("rounded.png", () => new Canvas(128).Fill(RoundedRect(0, 0, 1, 1, 0.25f), Rgba.White)),
        ("circle.png", () => new Canvas(128).Fill(Circle(0.5f, 0.5f, 0.5f), Rgba.White)),
        ("loader-ring.png", LoaderRing),
        ("waiting.png", Waiting),
        ("arrow-left.png", () => Chevron(pointsLeft: true)),
        ("arrow-right.png", () => Chevron(pointsLeft: false)),
        ("close.png", Close),
        ("camera.png", Camera),
        ("share.png", Share),
        ("products.png", Products),
        ("stand-placeholder.png", StandPlaceholder),
    ];

    private static Canvas Badge(string colour) =>
        new Canvas(IconSize).Fill(RoundedRect(0.04f, 0.04f, 0.96f, 0.96f, 0.22f), Rgba.Hex(colour));

    private static Canvas Map() => Badge("#2E9E4F").Fill(
        Circle(0.5f, 0.4f, 0.21f).Or(Polygon(0.315f, 0.48f, 0.685f, 0.48f, 0.5f, 0.84f)).Except(Circle(0.5f, 0.4f, 0.085f)),
        Rgba.White);

    private static Canvas Twitter() => Badge("#1DA1F2").Fill(Any(
        Ellipse(0.47f, 0.56f, 0.22f, 0.16f),
        Circle(0.64f, 0.42f, 0.11f),
        Polygon(0.72f, 0.36f, 0.86f, 0.33f, 0.74f, 0.45f),
        Polygon(0.27f, 0.5f, 0.16f, 0.34f, 0.36f, 0.45f),
        Polygon(0.3f, 0.62f, 0.17f, 0.72f, 0.42f, 0.7f)), Rgba.White);

    private static Canvas Facebook() => Badge("#1877F2").Fill(Any(
        Rect(0.44f, 0.36f, 0.57f, 0.86f),
        Rect(0.35f, 0.48f, 0.68f, 0.58f),
        Arc(0.65f, 0.36f, 0.08f, 0.21f, 180, 270),
        Rect(0.65f, 0.15f, 0.71f, 0.28f)), Rgba.White);

    private static Canvas Video() => Badge("#7B3FBF").Fill(
        RoundedRect(0.17f, 0.33f, 0.62f, 0.67f, 0.06f).Or(Polygon(0.6f, 0.5f, 0.84f, 0.34f, 0.84f, 0.66f)), Rgba.White);

    private static Canvas YouTube() => Badge("#E62117")
        .Fill(RoundedRect(0.16f, 0.28f, 0.84f, 0.72f, 0.12f), Rgba.White)
        .Fill(Polygon(0.43f, 0.38f, 0.43f, 0.62f, 0.63f, 0.5f), Rgba.Hex("#E62117"));

    private static Canvas Web()
    {
        var globe = Circle(0.5f, 0.5f, 0.3f);
        var lines = Any(
            Ring(0.5f, 0.5f, 0.26f, 0.3f),
            Ellipse(0.5f, 0.5f, 0.14f, 0.3f).Except(Ellipse(0.5f, 0.5f, 0.1f, 0.26f)),
            Rect(0.48f, 0.2f, 0.52f, 0.8f),
            Rect(0.2f, 0.48f, 0.8f, 0.52f),
            Rect(0.2f, 0.33f, 0.8f, 0.36f),
            Rect(0.2f, 0.64f, 0.8f, 0.67f));
        return Badge("#118C8C").Fill(globe.And(lines), Rgba.White);
    }

    private static Canvas Mail() => Badge("#F28C28")
        .Fill(RoundedRect(0.18f, 0.3f, 0.82f, 0.7f, 0.04f), Rgba.White)
        .Fill(Line(0.22f, 0.34f, 0.5f, 0.54f, 0.05f).Or(Line(0.78f, 0.34f, 0.5f, 0.54f, 0.05f)), Rgba.Hex("#F28C28"));

    private static Canvas Phone() => Badge("#3C8D2F")
        .Fill(RoundedRect(0.34f, 0.16f, 0.66f, 0.84f, 0.06f), Rgba.White)
        .Fill(Rect(0.38f, 0.24f, 0.62f, 0.7f).Or(Circle(0.5f, 0.77f, 0.03f)), Rgba.Hex("#3C8D2F"));

    private static Canvas LoaderRing() => new Canvas(IconSize).Fill(Ring(0.5f, 0.5f, 0.36f, 0.46f), Rgba.White);

    // A spinner: twelve dots fading around a circle.
    private static Canvas Waiting()
    {
        var canvas = new Canvas(IconSize);
        for (var i = 0; i < 12; i++)
        {
            var angle = i * MathF.PI / 6;
            canvas.Fill(Circle(0.5f + 0.34f * MathF.Cos(angle), 0.5f + 0.34f * MathF.Sin(angle), 0.06f), Rgba.White.WithAlpha(0.2f + 0.8f * i / 11f));
        }
        return canvas;
    }

    private static Canvas Chevron(bool pointsLeft)
    {
        var (tip, tail) = pointsLeft ? (0.36f, 0.62f) : (0.64f, 0.38f);
        return new Canvas(IconSize).Fill(Line(tail, 0.24f, tip, 0.5f, 0.1f).Or(Line(tip, 0.5f, tail, 0.76f, 0.1f)), Rgba.White);
    }

    private static Canvas Close() =>
        new Canvas(IconSize).Fill(Line(0.27f, 0.27f, 0.73f, 0.73f, 0.1f).Or(Line(0.73f, 0.27f, 0.27f, 0.73f, 0.1f)), Rgba.White);

    private static Canvas Camera() => new Canvas(IconSize)
        .Fill(RoundedRect(0.12f, 0.3f, 0.88f, 0.8f, 0.08f).Or(RoundedRect(0.36f, 0.2f, 0.64f, 0.34f, 0.04f)), Rgba.White)
        .Fill(Ring(0.5f, 0.55f, 0.1f, 0.17f), Rgba.Hex("#1F4E9A"));

    private static Canvas Share() => new Canvas(IconSize).Fill(Any(
        Circle(0.7f, 0.26f, 0.1f), Circle(0.3f, 0.5f, 0.1f), Circle(0.7f, 0.74f, 0.1f),
        Line(0.3f, 0.5f, 0.7f, 0.26f, 0.05f), Line(0.3f, 0.5f, 0.7f, 0.74f, 0.05f)), Rgba.White);

    private static Canvas Products() => new Canvas(IconSize)
        .Fill(Polygon(0.2f, 0.36f, 0.8f, 0.36f, 0.74f, 0.84f, 0.26f, 0.84f), Rgba.White)
        .Fill(Arc(0.5f, 0.36f, 0.1f, 0.15f, 180, 360), Rgba.White);

    // A booth seen from the front: back wall, banner, counter.
    private static Canvas StandPlaceholder() => new Canvas(IconSize)
        .Fill(Rect(0.08f, 0.16f, 0.92f, 0.9f), Rgba.Hex("#D9DEE6"))
        .Fill(Rect(0.08f, 0.1f, 0.92f, 0.26f), Rgba.Hex("#1F4E9A"))
        .Fill(Rect(0.2f, 0.6f, 0.8f, 0.9f), Rgba.Hex("#9AA5B5"))
        .Fill(Rect(0.2f, 0.6f, 0.8f, 0.65f), Rgba.Hex("#6C778A"))
        .Fill(RoundedRect(0.3f, 0.32f, 0.7f, 0.52f, 0.03f), Rgba.White);
}
