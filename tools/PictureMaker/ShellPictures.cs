/*
 * Draws the shell's icons, carousel pages and shared panels from geometric shapes and yields each
 * raster with its relative path. All is a lazy iterator, so a picture is drawn only when the
 * caller reaches it. Icons are single shapes painted white, while carousel pages are layered,
 * later paint covering earlier. A page first draws a phone, keeps the screen shape it returns, and
 * passes a clipping function to Stand and Logo so that their parts stay inside the screen.
 * Coordinates are pixels with y down, and nothing is kept between pictures.
 */
using Feria.Pictures;
using static Feria.Pictures.Shapes;

namespace Feria.PictureMaker;

/// <summary>
/// The shell's pictures: the menu's white icons (tinted by the interface), the instructions carousel (one main
/// picture and one page-dots picture per page) and the panels every screen uses (white and rounded panels, the
/// loading ring).
/// </summary>
public static class ShellPictures
{
    /// <summary>
    /// The icon coordinates below are written for a 128-pixel side, so changing this alone resizes
    /// the raster without scaling the drawings.
    /// </summary>
    private const int IconSize = 128;
    private const double Stroke = 12;
    /// <summary>
    /// The pages use literal positions for an 800-pixel side, such as the background disc centred
    /// on 400, so they must change together with this.
    /// </summary>
    private const int CarouselSide = 800;

    /// <summary>Every picture by its path under assets/pictures.</summary>
    public static IEnumerable<(string Path, Raster Picture)> All()
    {
        foreach (var (name, shape) in Icons()) yield return ($"shell/{name}.png", new Raster(IconSize, IconSize).Paint(shape, Rgba.White));
        yield return ("shell/instr-0.png", ScanTheLogo());
        yield return ("shell/instr-1.png", SeeTheStand());
        yield return ("shell/instr-2.png", TurnAwayForProducts());
        yield return ("shell/instr-3.png", UseTheStand());
        // The page count here has to agree with the four instr pictures above and with the four
        // dots Section draws.
        for (var page = 0; page < 4; page++) yield return ($"shell/section-{page}.png", Section(page));
        // Box takes a centre and half sizes, so this one runs from -4 to 12 and overshoots the
        // 8-pixel raster, keeping soft edges out of the picture.
        yield return ("ui/white.png", new Raster(8, 8).Paint(Box(4, 4, 8, 8), Rgba.White));
        // Half sizes of 127 leave a one-pixel margin on each side for the smoothed edge.
        yield return ("ui/rounded.png", new Raster(256, 256).Paint(Box(128, 128, 127, 127, 40), Rgba.White));
        yield return ("ui/loader.png", Loader());
    }

    /// <summary>The four corner brackets of a scan frame from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Shape ScanCorners(double min, double max, double arm, double stroke) => Union(
        Line(min, min, min + arm, min, stroke), Line(min, min, min, min + arm, stroke),
        Line(max, min, max - arm, min, stroke), Line(max, min, max, min + arm, stroke),
        Line(min, max, min + arm, max, stroke), Line(min, max, min, max - arm, stroke),
        Line(max, max, max - arm, max, stroke), Line(max, max, max, max - arm, stroke));

    private static IEnumerable<(string Name, Shape Shape)> Icons()
    {
        yield return ("icon-menu", Union(Line(24, 36, 104, 36, Stroke), Line(24, 64, 104, 64, Stroke), Line(24, 92, 104, 92, Stroke)));
        yield return ("icon-close", Union(Line(32, 32, 96, 96, Stroke), Line(96, 32, 32, 96, Stroke)));
        yield return ("icon-back", Union(Line(28, 64, 100, 64, Stroke), Line(28, 64, 58, 34, Stroke), Line(28, 64, 58, 94, Stroke)));
        yield return ("icon-prev", Union(Line(78, 28, 42, 64, Stroke), Line(42, 64, 78, 100, Stroke)));
        yield return ("icon-next", Union(Line(50, 28, 86, 64, Stroke), Line(86, 64, 50, 100, Stroke)));
        yield return ("icon-qr", QrGlyph());
        yield return ("icon-scan", ScanCorners(16, 112, 28, Stroke));
        yield return ("icon-settings", Gear());
        // The hook's arc runs clockwise from the left over the top to 420, that is 60 degrees,
        // ending at x = 64 + 22 cos 60 = 75 and y = 46 + 22 sin 60, about 65, which is where the
        // first line starts.
        yield return ("icon-help", Union(Arc(64, 46, 22, Stroke, 180, 420), Line(75, 65, 64, 74, Stroke), Line(64, 74, 64, 84, Stroke), Circle(64, 104, 8)));
        yield return ("icon-profile", Union(Circle(64, 42, 22), Intersect(Circle(64, 122, 48), Box(64, 96, 60, 26))));
        // The hollow's top edge, 72 - 34 = 38, meets the body's, 76 - 38 = 38, so the bin is open
        // upwards and the lid line, covering y 28 to 40, closes it.
        yield return ("icon-trash", Union(Line(26, 34, 102, 34, Stroke), Line(52, 22, 76, 22, Stroke),
            Subtract(Box(64, 76, 30, 38, 8), Box(64, 72, 18, 34, 2)), Line(56, 56, 56, 96, 8), Line(72, 56, 72, 96, 8)));
        // The meridian is a ring squeezed to about 22 either side of the centre; its height stays
        // 53, beyond the globe's 44, so the intersection trims it.
        yield return ("icon-web", Union(Ring(64, 64, 44, 10), Line(20, 64, 108, 64, 8), Line(64, 20, 64, 108, 8),
            Intersect(NarrowedX(Ring(64, 64, 44, 18), 64, 2.4), Circle(64, 64, 44))));
        yield return ("icon-star", Star(64, 66, 52, 22));
        yield return ("icon-store", Union(Subtract(Box(64, 80, 40, 32, 8), Box(64, 80, 28, 20, 2)), Arc(64, 48, 18, 10, 180, 360)));
        yield return ("icon-stand", Union(Box(64, 30, 48, 10, 4), Line(24, 40, 24, 98, 10), Line(104, 40, 104, 98, 10), Box(64, 100, 46, 12, 4)));
    }

    /// <summary>A five-pointed star, one tip straight up.</summary>
    private static Shape Star(double cx, double cy, double outer, double inner) => Polygon(Polygons.Star(cx, cy, outer, inner, 5, -Math.PI / 2));

    /// <summary>The shape squeezed sideways about x = <paramref name="cx"/> (an ellipse from a circle, for instance).</summary>
    private static Shape NarrowedX(Shape shape, double cx, double factor) => (x, y) => shape(cx + (x - cx) * factor, y) / factor;

    private static Shape QrGlyph()
    {
        // Half sizes 22, 13 and 7 give a border 9 thick, a gap of 6 and a solid core.
        Shape Finder(double x, double y) => Union(Subtract(Box(x, y, 22, 22, 4), Box(x, y, 13, 13)), Box(x, y, 7, 7));
        return Union(Finder(34, 34), Finder(94, 34), Finder(34, 94),
            Box(78, 78, 7, 7), Box(100, 78, 7, 7), Box(78, 100, 7, 7), Box(100, 104, 7, 7), Box(90, 90, 5, 5));
    }

    private static Shape Gear()
    {
        // Each tooth spans y 8 to 36 before turning and the disc's top is at 28, so they overlap
        // by 8 and join without a seam. The hole is cut last, from the finished union.
        var teeth = new List<Shape> { Circle(64, 64, 36) };
        for (var i = 0; i < 8; i++) teeth.Add(Rotated(Box(64, 22, 10, 14, 3), 64, 64, i * 45));
        return Subtract(Union([.. teeth]), Circle(64, 64, 15));
    }

    private static Raster Loader()
    {
        var picture = new Raster(256, 256);
        // The faint full ring goes first as a track; the arc has the same radius and width and
        // covers 240 degrees of it, from the top clockwise.
        picture.Paint(Ring(128, 128, 96, 22), Rgba.White.WithOpacity(0.25));
        picture.Paint(Arc(128, 128, 96, 22, -90, 150), Rgba.White);
        return picture;
    }

    // The carousel's pages: scan a logo; see the stand; turn away for the stand and its products; use the stand's buttons.

    private static Raster ScanTheLogo()
    {
        var picture = CarouselBackground();
        var screen = PhoneOnCamera(picture, 400, 470);
        Logo(picture, 400, 440, 70, OnScreen(screen));
        // ScanCorners uses one range for both axes, so the frame spans 300 to 540 in x and y and
        // encloses the logo, which covers 330 to 470 by 370 to 510.
        picture.Paint(Intersect(ScanCorners(300, 540, 40, 10), screen), Palette.Teal);
        picture.Paint(Intersect(Line(290, 440, 510, 440, 6), screen), Palette.Green.WithOpacity(0.9));
        return picture;
    }

    private static Raster SeeTheStand()
    {
        var picture = CarouselBackground();
        var screen = PhoneOnCamera(picture, 400, 430);
        Logo(picture, 400, 560, 40, OnScreen(screen));
        // At scale 1 the stand ends at y = 400 + 110 = 510, just above the logo's top at 520, and
        // its 142 half width only just fits the screen's 150.
        Stand(picture, 400, 400, 1, OnScreen(screen));
        return picture;
    }

    private static Raster TurnAwayForProducts()
    {
        var picture = CarouselBackground();
        Poster(picture, 170, 250);
        var screen = Phone(picture, 500, 460, 12);
        picture.Paint(screen, Palette.Light);
        // Contents are laid out upright and then turned, so the centre and angle must equal those
        // given to Phone above. The screen shape is already turned, so clipping comes after the
        // rotation.
        Shape Turned(Shape shape) => Intersect(Rotated(shape, 500, 460, 12), screen);
        Stand(picture, 500, 380, 0.7, Turned);
        for (var i = 0; i < 3; i++)
        {
            // The tiles centre on 420, 500 and 580; with half sizes of 32 that leaves gaps of 16.
            var x = 420 + i * 80;
            picture.Paint(Turned(Box(x, 580, 32, 32, 8)), Rgba.White);
            picture.Paint(Turned(i switch
            {
                0 => Circle(x, 580, 18),
                1 => Box(x, 584, 16, 14, 4),
                _ => Star(x, 582, 20, 9),
            }), i == 1 ? Palette.Teal : Palette.Orange);
        }
        return picture;
    }

    private static Raster UseTheStand()
    {
        var picture = CarouselBackground();
        var screen = PhoneOnCamera(picture, 400, 430);
        Stand(picture, 400, 360, 0.8, OnScreen(screen));
        Rgba[] buttons = [Palette.Teal, Palette.Purple, Palette.Orange, Palette.Dark];
        for (var i = 0; i < buttons.Length; i++)
        {
            // Centres fall at 310, 370, 430 and 490. The rings and finger below use the literal
            // 370 of the second one, so they must move if this spacing does.
            var x = 310 + i * 60;
            picture.Paint(Intersect(Circle(x, 560, 24), screen), buttons[i]);
            picture.Paint(Intersect(Circle(x, 560, 8), screen), Rgba.White);
        }
        // A finger tapping the second button.
        picture.Paint(Ring(370, 560, 44, 6), Palette.Orange.WithOpacity(0.8));
        picture.Paint(Ring(370, 560, 62, 4), Palette.Orange.WithOpacity(0.45));
        // The finger is painted last and without clipping, so it lies over the button and runs
        // past the screen's lower edge at 680 onto the phone's body.
        picture.Paint(Union(Line(395, 600, 460, 720, 40), Circle(392, 594, 20)), Rgba.FromHex("#F2C6A0"));
        return picture;
    }

    /// <summary>Four page dots; the shown page is a wide bar.</summary>
    private static Raster Section(int page)
    {
        var picture = new Raster(480, 96);
        for (var i = 0; i < 4; i++)
        {
            // Dots at 96, 192, 288 and 384 leave equal margins of 96 in the 480-pixel width.
            var x = 96 + i * 96;
            // The bar's corner radius equals its half height of 16, which makes its ends fully
            // round.
            picture.Paint(i == page ? Box(x, 48, 36, 16, 16) : Circle(x, 48, 14), i == page ? Palette.Purple : Palette.Grey);
        }
        return picture;
    }

    /// <summary>
    /// Wraps a screen shape as the place function that Logo and Stand apply to each part they
    /// paint.
    /// </summary>
    private static Func<Shape, Shape> OnScreen(Shape screen) => shape => Intersect(shape, screen);

    private static Raster CarouselBackground() => new Raster(CarouselSide, CarouselSide).Paint(Circle(400, 400, 380), Palette.Light);

    /// <summary>A phone turned by <paramref name="degrees"/>; returns its screen's shape for clipping what it shows.</summary>
    private static Shape Phone(Raster picture, double cx, double cy, double degrees)
    {
        // The shadow goes under the body, and its offset is set before the rotation about the
        // phone's centre, so it turns with the phone.
        picture.Paint(Rotated(Box(cx + 8, cy + 10, 172, 300, 36), cx, cy, degrees), Palette.Dark.WithOpacity(0.25));
        picture.Paint(Rotated(Box(cx, cy, 172, 300, 36), cx, cy, degrees), Palette.Dark);
        // The bar sits in the strip between the body's top at cy - 300 and the screen's at cy -
        // 250.
        picture.Paint(Rotated(Box(cx, cy - 282, 30, 5, 5), cx, cy, degrees), Palette.Grey);
        var screen = Rotated(Box(cx, cy, 150, 250, 10), cx, cy, degrees);
        picture.Paint(screen, Rgba.White);
        return screen;
    }

    /// <summary>An upright phone showing the camera's view (sky); returns its screen's shape.</summary>
    private static Shape PhoneOnCamera(Raster picture, double cx, double cy)
    {
        var screen = Phone(picture, cx, cy, 0);
        picture.Paint(screen, Palette.Sky);
        return screen;
    }

    /// <summary>An exhibitor's logo: an orange disc with a white triangle and a teal square.</summary>
    private static void Logo(Raster picture, double cx, double cy, double r, Func<Shape, Shape>? place = null)
    {
        // Without a place function the shapes are painted unclipped, as the poster needs.
        Shape Clip(Shape s) => place is null ? s : place(s);
        picture.Paint(Clip(Circle(cx, cy, r)), Palette.Orange);
        picture.Paint(Clip(Polygon(new(cx - r * 0.5, cy + r * 0.4), new(cx, cy - r * 0.55), new(cx + r * 0.5, cy + r * 0.4))), Rgba.White);
        // Offsets and sizes are fractions of r, so the logo keeps its proportions: with r = 70 the
        // square sits 43.4 right of and above the centre, with half sides of 15.4.
        picture.Paint(Clip(Box(cx + r * 0.62, cy - r * 0.62, r * 0.22, r * 0.22, r * 0.05)), Palette.Teal);
    }

    /// <summary>A logo printed on a poster on the fair's wall.</summary>
    private static void Poster(Raster picture, double cx, double cy)
    {
        picture.Paint(Box(cx, cy, 110, 140, 8), Rgba.White);
        // Subtracting the inner box, 8 smaller on each side, leaves only a frame, so the white
        // sheet stays visible.
        picture.Paint(Subtract(Box(cx, cy, 110, 140, 8), Box(cx, cy, 102, 132, 4)), Palette.Grey);
        Logo(picture, cx, cy - 10, 70);
    }

    /// <summary>A virtual stand: roof band, back wall with the logo, side panels and a counter.</summary>
    private static void Stand(Raster picture, double cx, double cy, double scale, Func<Shape, Shape> place)
    {
        // Scales sizes and offsets but not cx and cy, so the stand shrinks about its own centre:
        // at 0.7 the roof is 70 above it instead of 100.
        double S(double v) => v * scale;
        picture.Paint(place(Box(cx, cy, S(130), S(90), S(4))), Palette.Teal);
        picture.Paint(place(Box(cx, cy - S(100), S(140), S(18), S(6))), Palette.Purple);
        picture.Paint(place(Box(cx - S(130), cy + S(10), S(12), S(100), S(4))), Palette.Dark);
        picture.Paint(place(Box(cx + S(130), cy + S(10), S(12), S(100), S(4))), Palette.Dark);
        // The same place function is handed on, so the logo is turned and clipped like the wall it
        // lies on.
        Logo(picture, cx, cy - S(20), S(36), place);
        // The counter is painted after the wall and side panels to stand in front of them; the
        // pale strip then covers y 56 to 68 at scale 1, near the counter's top at 50.
        picture.Paint(place(Box(cx, cy + S(80), S(80), S(30), S(6))), Palette.Orange);
        picture.Paint(place(Box(cx, cy + S(62), S(80), S(6))), Rgba.White.WithOpacity(0.6));
    }
}
