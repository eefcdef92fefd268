/*
 * Draws the carousel's page pictures and page-dot pictures and yields them as pairs of name and
 * picture. A page method starts from Background, paints a Phone and keeps the screen shape it
 * returns, then cuts what the phone shows to that shape, so that the contents stop at the screen's
 * edge. Raster.Paint blends over what is already there, so the order of calls is the order of
 * layers, from back to front. Pictures share no state; each has a raster of its own.
 */
using static Feria.Tools.ShellPictures.Shapes;

namespace Feria.Tools.ShellPictures;

/// <summary>
/// The instructions carousel: one main picture per page (scan a logo; see the stand; turn away for the stand and its
/// products; use the stand's buttons) and one section picture per page (the page dots).
/// </summary>
public static class Carousel
{
    /// <summary>
    /// The page methods place things at absolute pixels for this size, so a change here crops the
    /// drawings or leaves space around them; it does not scale them.
    /// </summary>
    private const int Side = 800;

    /// <summary>
    /// An iterator: a picture is drawn only when the caller's loop reaches it, and drawn again on a
    /// second enumeration.
    /// </summary>
    public static IEnumerable<(string Name, Raster Picture)> All()
    {
        yield return ("instr-0", ScanTheLogo());
        yield return ("instr-1", SeeTheStand());
        yield return ("instr-2", TurnAwayForProducts());
        yield return ("instr-3", UseTheStand());
        for (var page = 0; page < 4; page++) yield return ($"section-{page}", Section(page));
    }

    private static Raster ScanTheLogo()
    {
        var picture = Background();
        var screen = Phone(picture, 400, 470, 0);
        picture.Paint(Intersect(Box(400, 470, 150, 250), screen), Palette.Sky);
        Logo(picture, 400, 440, 70, OnScreen(screen));
        picture.Paint(Intersect(Icons.ScanCorners(300, 540, 40, 10), screen), Palette.Teal);
        picture.Paint(Intersect(Line(290, 440, 510, 440, 6), screen), Palette.Green.WithAlpha(0.9f));
        return picture;
    }

    private static Raster SeeTheStand()
    {
        var picture = Background();
        var screen = Phone(picture, 400, 430, 0);
        picture.Paint(Intersect(Box(400, 430, 150, 250), screen), Palette.Sky);
        Logo(picture, 400, 560, 40, OnScreen(screen));
        Stand(picture, 400, 400, 1f, OnScreen(screen));
        return picture;
    }

    private static Raster TurnAwayForProducts()
    {
        var picture = Background();
        Poster(picture, 170, 250);
        var screen = Phone(picture, 500, 460, 12);
        picture.Paint(screen, Palette.Light);
        // Lets the contents be laid out upright: the shape is turned about the phone's centre,
        // then cut to the screen, which Phone has already turned. Centre and angle must equal
        // those given to Phone.
        Shape Turned(Shape shape) => Intersect(Rotated(shape, 500, 460, 12), screen);
        Stand(picture, 500, 380, 0.7f, Turned);
        for (var i = 0; i < 3; i++)
        {
            var x = 420 + i * 80;
            picture.Paint(Turned(Box(x, 580, 32, 32, 8)), Rgba.White);
            picture.Paint(Turned(i switch
            {
                0 => Circle(x, 580, 18),
                1 => Box(x, 584, 16, 14, 4),
                _ => Icons.Star(x, 582, 20, 9),
            }), i == 1 ? Palette.Teal : Palette.Orange);
        }
        return picture;
    }

    private static Raster UseTheStand()
    {
        var picture = Background();
        var screen = Phone(picture, 400, 430, 0);
        picture.Paint(Intersect(Box(400, 430, 150, 250), screen), Palette.Sky);
        Stand(picture, 400, 360, 0.8f, OnScreen(screen));
        Rgba[] buttons = [Palette.Teal, Palette.Purple, Palette.Orange, Palette.Dark];
        for (var i = 0; i < buttons.Length; i++)
        {
            // Centres 310, 370, 430 and 490, evenly about the phone's 400. The tap rings below are
            // centred on the second by a fixed number, so they must move with this formula.
            var x = 310 + i * 60;
            picture.Paint(Intersect(Circle(x, 560, 24), screen), buttons[i]);
            picture.Paint(Intersect(Circle(x, 560, 8), screen), Rgba.White);
        }
        // A finger tapping the second button.
        picture.Paint(Ring(370, 560, 44, 6), Palette.Orange.WithAlpha(0.8f));
        picture.Paint(Ring(370, 560, 62, 4), Palette.Orange.WithAlpha(0.45f));
        // Not clipped to the screen, so the finger lies over the phone's frame as well.
        picture.Paint(Union(Line(395, 600, 460, 720, 40), Circle(392, 594, 20)), Rgba.Hex("#F2C6A0"));
        return picture;
    }

    /// <summary>Four page dots; the shown page is a wide bar.</summary>
    private static Raster Section(int page)
    {
        var picture = new Raster(480, 96);
        for (var i = 0; i < 4; i++)
        {
            // Dots at 96, 192, 288 and 384, evenly about the middle of the 480 pixels. The bar's
            // radius equals its half height, 16, which makes its ends half circles.
            var x = 96 + i * 96;
            picture.Paint(i == page ? Box(x, 48, 36, 16, 16) : Circle(x, 48, 14), i == page ? Palette.Purple : Palette.Grey);
        }
        return picture;
    }

    private static Func<Shape, Shape> OnScreen(Shape screen) => shape => Intersect(shape, screen);

    private static Raster Background() => new Raster(Side, Side).Paint(Circle(400, 400, 380), Palette.Light);

    /// <summary>A phone turned by <paramref name="degrees"/>; returns its screen's shape for clipping what it shows.</summary>
    private static Shape Phone(Raster picture, float cx, float cy, float degrees)
    {
        // The shadow's offset turns with the phone, since the shifted box is rotated about the
        // phone's centre, not its own.
        picture.Paint(Rotated(Box(cx + 8, cy + 10, 172, 300, 36), cx, cy, degrees), Palette.Dark.WithAlpha(0.25f));
        picture.Paint(Rotated(Box(cx, cy, 172, 300, 36), cx, cy, degrees), Palette.Dark);
        picture.Paint(Rotated(Box(cx, cy - 282, 30, 5, 5), cx, cy, degrees), Palette.Grey);
        var screen = Rotated(Box(cx, cy, 150, 250, 10), cx, cy, degrees);
        picture.Paint(screen, Rgba.White);
        return screen;
    }

    /// <summary>An exhibitor's logo: an orange disc with a white triangle and a teal square.</summary>
    private static void Logo(Raster picture, float cx, float cy, float r, Func<Shape, Shape>? place = null)
    {
        Shape Clip(Shape s) => place is null ? s : place(s);
        picture.Paint(Clip(Circle(cx, cy, r)), Palette.Orange);
        picture.Paint(Clip(Polygon(new(cx - r * 0.5f, cy + r * 0.4f), new(cx, cy - r * 0.55f), new(cx + r * 0.5f, cy + r * 0.4f))), Rgba.White);
        // Centred 0.62r right and up, about 0.88r from the middle, so the square straddles the
        // disc's edge; it reaches 0.84r each way and stays within the disc's width and height.
        picture.Paint(Clip(Box(cx + r * 0.62f, cy - r * 0.62f, r * 0.22f, r * 0.22f, r * 0.05f)), Palette.Teal);
    }

    /// <summary>A logo printed on a poster on the fair's wall.</summary>
    private static void Poster(Raster picture, float cx, float cy)
    {
        picture.Paint(Box(cx, cy, 110, 140, 8), Rgba.White);
        picture.Paint(Subtract(Box(cx, cy, 110, 140, 8), Box(cx, cy, 102, 132, 4)), Palette.Grey);
        Logo(picture, cx, cy - 10, 70);
    }

    /// <summary>A virtual stand: roof band, back wall with the logo, side panels and a counter.</summary>
    private static void Stand(Raster picture, float cx, float cy, float scale, Func<Shape, Shape> place)
    {
        Shape Clip(Shape s) => place(s);
        // Scales sizes and offsets but not cx and cy, so the stand shrinks about its centre: at
        // 0.7 the roof sits 70 above it instead of 100.
        float S(float v) => v * scale;
        picture.Paint(Clip(Box(cx, cy, S(130), S(90), S(4))), Palette.Teal);
        picture.Paint(Clip(Box(cx, cy - S(100), S(140), S(18), S(6))), Palette.Purple);
        picture.Paint(Clip(Box(cx - S(130), cy + S(10), S(12), S(100), S(4))), Palette.Dark);
        picture.Paint(Clip(Box(cx + S(130), cy + S(10), S(12), S(100), S(4))), Palette.Dark);
        Logo(picture, cx, cy - S(20), S(36), place);
        picture.Paint(Clip(Box(cx, cy + S(80), S(80), S(30), S(6))), Palette.Orange);
        picture.Paint(Clip(Box(cx, cy + S(62), S(80), S(6))), Rgba.White.WithAlpha(0.6f));
    }
}
